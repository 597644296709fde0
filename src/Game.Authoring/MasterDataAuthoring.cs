using Engine;

namespace Game.Authoring;

/// <summary>
/// The master data as the editor would have held it: read once from <c>content/masterdata</c>, which the build copies
/// beside the assemblies (see Game.Authoring.csproj).
/// </summary>
public static class MasterDataAuthoring
{
    private static readonly Lazy<MasterDataSet> s_Shipped = new(() => MasterDataSet.Load(MasterDataSet.DefaultDirectory));

    /// <summary>The shipped tables, parsed on first use. The tables are read-only at run time, so one copy serves every scene.</summary>
    public static MasterDataSet Shipped => s_Shipped.Value;

    /// <summary>Adds a <see cref="MasterDataLoader"/> holding the shipped tables to <paramref name="host"/>.</summary>
    public static MasterDataLoader AddLoader(GameObject host)
    {
        var loader = host.AddComponent<MasterDataLoader>();
        loader.Apply(Shipped);
        return loader;
    }
}
