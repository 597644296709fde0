using Constants;
using Engine;
using Engine.Rendering;
using quelm.SaveDatas;

/// <summary>Switches a stage's objects off by the video quality when the stage starts (never on again).</summary>
public class QualityHideManager : Behaviour
{
    public GameObject?[] qualityLowObjects = [];
    public GameObject?[] qualityNormalObjects = [];
    public GameObject?[] qualityHighObjects = [];

    protected override void Start()
    {
        var objects = SystemSaveData.VideoQualityType switch
        {
            VideoQualityType.High => qualityHighObjects,
            VideoQualityType.Low => qualityLowObjects,
            _ => null,
        };
        if (objects is null) return;
        foreach (var go in objects)
            if (IsAlive(go)) go!.SetActive(false);
    }
}

/// <summary>
/// Chooses the emission colour of shared materials by the video quality when the stage starts, and puts the
/// "on" colours back when it goes, so the shared materials leave the scene as they came.
/// </summary>
public class QualityMaterialManager : Behaviour
{
    private const string EmissionColor = "_EmissionColor";

    public Material?[] emissionMaterials = [];
    public Color[] onEmissionColors = [];
    public Color[] offEmissionColors = [];

    protected override void Start()
    {
        bool high = SystemSaveData.VideoQualityType == VideoQualityType.High;
        for (int i = 0; i < emissionMaterials.Length; i++)
            emissionMaterials[i]?.SetColor(EmissionColor, high ? onEmissionColors[i] : offEmissionColors[i]);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < emissionMaterials.Length; i++)
            emissionMaterials[i]?.SetColor(EmissionColor, onEmissionColors[i]);
    }
}
