/*
 * Checks how a scene accessor looks up components through keys that pair a name with an optional
 * type. One test builds two marked objects and a two-entry directory, then queries it in strict
 * mode, where name and type must both match, and in lenient mode, where either is enough. It ends
 * by repeating a lookup through a redirector that locates the accessor by itself.
 */
using Engine;
using Engine.Hosting;
using quelm.SceneControl;

namespace Game.Tests;

public sealed class SceneLoaderDirectoryTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    /// <summary>
    /// The host is needed just to step one frame on the context, so it is not kept; the objects are
    /// created afterwards.
    /// </summary>
    public SceneLoaderDirectoryTests() => new HeadlessHost(_ctx).Frame();

    public void Dispose() => _ctx.Dispose();

    private sealed class Marker : Component { }

    private sealed class Special : Behaviour { }

    /// <summary>
    /// Gives a key its type: a lookup compares the requested component type with what GetObjectType
    /// returns.
    /// </summary>
    private sealed class MarkerKind : StaticSceneAccessorPropertyType
    {
        public override Type GetObjectType() => typeof(Marker);
    }

    [Fact]
    public void Directory_finds_objects_by_key_name_and_type()
    {
        var first = new GameObject("first");
        first.AddComponent<Marker>();
        var second = new GameObject("second");
        second.AddComponent<Marker>();
        second.AddComponent<Special>();
        var holder = new GameObject("directory");
        var accessor = holder.AddComponent<StaticSceneAccessor>();
        accessor.Data = new[]
        {
            new StaticSceneAccessor.DataType { key = new StaticSceneAccessorPropertyKey("Left", new MarkerKind()), gameObject = first },
            new StaticSceneAccessor.DataType { key = new StaticSceneAccessorPropertyKey("Right", null), gameObject = second },
        };

        // Lenient: the first entry matching by type or by name wins, here the first by its type.
        Assert.Same(first.GetComponent<Marker>(), accessor.GetObject<Marker>("Right", successIfKeyOrTypeMatched: true));
        // Strict: "Right" has no key type, so nothing matches both.
        Assert.Null(accessor.GetObject<Marker>("Right", successIfKeyOrTypeMatched: false));
        Assert.Same(first.GetComponent<Marker>(), accessor.GetObject<Marker>("Left", false));
        // No key is called Nobody, so the match comes from the type alone, and Left is the entry
        // typed as Marker.
        Assert.Same(first.GetComponent<Marker>(), accessor.GetObject<Marker>("Nobody", true));
        // Component is a base of Marker: the key's type matches a base request too.
        Assert.Same(first.GetComponent<Component>(), accessor.GetObject<Component>("Left", false));
        // The second object does carry a Special, but no key has that name or type, so the entry
        // is never selected and the result is null.
        Assert.Null(accessor.GetObject<Special>("Nobody", true));

        var redirector = new GameObject("redirector").AddComponent<StaticSceneRedirector>();
        Assert.True(redirector.HasAccessor);
        Assert.Same(accessor, redirector.Accessor);
        // Left fails on both name and type, so Right is picked by name, and the component is then
        // taken from the second object.
        Assert.Same(second.GetComponent<Special>(), redirector.GetObject<Special>("Right", true));
    }
}
