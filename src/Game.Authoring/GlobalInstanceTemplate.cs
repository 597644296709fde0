using Engine;

namespace Game.Authoring;

/// <summary>
/// The persistent root: the managers that install themselves before the first scene. Their order here is the
/// order of the start-up calls.
/// </summary>
internal static class GlobalInstanceTemplate
{
    internal static GameObject Build()
    {
        var root = new GameObject("GlobalInstance");
        var pool = new GameObject("ObjectPool");
        pool.Transform.SetParent(root.Transform, false);
        pool.AddComponent<ObjectPool>();
        return root;
    }
}
