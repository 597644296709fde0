using Engine;

/// <summary>A stage-timeline marker that carries the id of the change its receiver makes.</summary>
public abstract class GimmickMarkerBase : Marker
{
    /// <summary>Which change, set on the marker in the timeline.</summary>
    public int animId;

    public string id => Id;
}

/// <summary>Switches on one object of its receiver.</summary>
public sealed class GimmickActiveMarker : GimmickMarkerBase { }

/// <summary>Starts one of the bush blends.</summary>
public sealed class GimmickBushMarker : GimmickMarkerBase { }

/// <summary>Dissolves one group of jellyfish.</summary>
public sealed class GimmickChrysaoraMarker : GimmickMarkerBase { }

/// <summary>Pops one group of flowers open.</summary>
public sealed class GimmickFlowerMarker : GimmickMarkerBase { }

/// <summary>Plays a step of fruit growth.</summary>
public sealed class GimmickFruitsMarker : GimmickMarkerBase { }

/// <summary>Shows (odd id) or hides (even id) a group of sharks.</summary>
public sealed class GimmickSharkMarker : GimmickMarkerBase { }

/// <summary>Turns the ray of light towards its second colour.</summary>
public sealed class GimmickRayLightMarker : Marker
{
    public string id => Id;
}
