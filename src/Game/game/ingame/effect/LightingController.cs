/*
 * Lets an animation drive the scene's ambient light and fog through plain fields. Awake writes the
 * ambient colours at once, and Update compares each field with a private copy of the value last
 * written. The render settings are touched only on a difference, so a value set there by other
 * code stays until the matching field changes.
 */
using Engine;
using Engine.Rendering;

/// <summary>Pushes its animatable ambient and fog values into the render settings whenever they change.</summary>
public sealed class LightingController : Behaviour
{
    public Color skyColor = Color.White;
    public Color equatorColor = Color.White;
    public Color groundColor = Color.White;
    public Color fogColor = Color.White;
    public float fogStart;
    public float fogEnd;

    private Color _skyColor;
    private Color _equatorColor;
    private Color _groundColor;
    private Color _fogColor;
    private float _fogStart;
    private float _fogEnd;

    protected override void Awake()
    {
        // The stage's starting ambient light is applied here: waiting for a change would leave the previous
        // scene's ambient in place for the whole run.
        RenderSettings.AmbientSkyColor = skyColor;
        RenderSettings.AmbientEquatorColor = equatorColor;
        RenderSettings.AmbientGroundColor = groundColor;
        _skyColor = skyColor;
        _equatorColor = equatorColor;
        _groundColor = groundColor;
        // Fog is not written in Awake. These starting copies make the first Update write each fog
        // value that differs from them, such as the default white against clear.
        _fogColor = Color.Clear;
        _fogStart = 0f;
        _fogEnd = 0f;
    }

    protected override void Update()
    {
        if (skyColor != _skyColor)
        {
            RenderSettings.AmbientSkyColor = skyColor;
            _skyColor = skyColor;
        }
        if (equatorColor != _equatorColor)
        {
            RenderSettings.AmbientEquatorColor = equatorColor;
            _equatorColor = equatorColor;
        }
        if (groundColor != _groundColor)
        {
            RenderSettings.AmbientGroundColor = groundColor;
            _groundColor = groundColor;
        }
        if (fogColor != _fogColor)
        {
            RenderSettings.FogColor = fogColor;
            _fogColor = fogColor;
        }
        if (fogStart != _fogStart)
        {
            RenderSettings.FogStartDistance = fogStart;
            _fogStart = fogStart;
        }
        if (fogEnd != _fogEnd)
        {
            RenderSettings.FogEndDistance = fogEnd;
            _fogEnd = fogEnd;
        }
    }
}
