using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Authoring.Enemy;

namespace Game.Authoring.Stages;

/// <summary>What every stage scene shares: view camera, sun, ambient and fog, post values, the enemy and the stage director.</summary>
internal sealed class StageKit
{
    /// <summary>Where the enemy stands when far away.</summary>
    internal static readonly Vector3 EnemyPosition = new(0f, 0f, EnemyModels.FarZ);

    internal const float EyeHeight = 1.6f;

    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Random _random;

    internal StageKit(string name, int seed)
    {
        Name = name;
        _random = new Random(seed);
        Root = new GameObject(name + "Stage");
    }

    internal string Name { get; }

    internal GameObject Root { get; }

    internal float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    internal Mesh Mesh(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = make();
        return m;
    }

    internal static Material Mat(string name, Color color, Color? emission = null, bool transparent = false, bool lit = true)
    {
        var m = new Material(name) { Color = color, Lit = lit };
        if (emission is { } e) m.SetColor(Material.EmissionColorProperty, e);
        if (transparent) m.Surface = SurfaceType.Transparent;
        return m;
    }

    internal GameObject Group(string name, Transform? parent = null, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    internal GameObject Prop(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null, Vector3? euler = null, Vector3? scale = null)
    {
        var go = Group(name, parent, position);
        if (euler is { } e) go.Transform.LocalRotation = Rotation.Euler(e);
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>The view from the player's place, the sun and the ambient and fog the stage starts with.</summary>
    internal void Environment(Color sky, Color equator, Color ground, Color fog, float fogStart, float fogEnd, Color sunColor, float sunIntensity, Vector3 sunEuler, Color clear)
    {
        var cam = Group("Main Camera", null, new Vector3(0f, EyeHeight, 0f));
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = clear;
        camera.FieldOfView = 60f;
        camera.FarClip = 300f;
        cam.AddComponent<Engine.Audio.AudioListener>();
        cam.AddComponent<StageViewCamera>();

        var sun = Group("Sun");
        sun.Transform.Rotation = Rotation.Euler(sunEuler);
        var light = sun.AddComponent<Light>();
        light.Color = sunColor;
        light.Intensity = sunIntensity;

        RenderSettings.Fog = true;
        var lighting = Group("Lighting").AddComponent<LightingController>();
        lighting.skyColor = sky;
        lighting.equatorColor = equator;
        lighting.groundColor = ground;
        lighting.fogColor = fog;
        lighting.fogStart = fogStart;
        lighting.fogEnd = fogEnd;
    }

    /// <summary>
    /// The sky: the view clears to <paramref name="horizon"/>, the fog's colour, so the fogged ground and the far
    /// scenery melt into it without a line. (A gradient dome costs a shaded pixel for every pixel of open sky, more
    /// than the stages' frame budget leaves on a software renderer.)
    /// </summary>
    internal void Sky(Color horizon)
    {
        foreach (var camera in Root.GetComponentsInChildren<Camera>(true)) camera.ClearColor = horizon;
    }

    /// <summary>The stage's post-processing volume with its animatable mirror.</summary>
    internal VolumeController Post(float bloomIntensity, float bloomThreshold, float temperature, float saturation, float contrast)
    {
        var go = Group("PostVolume");
        var volume = go.AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        var bloom = volume.Profile.Add<Bloom>();
        bloom.Intensity = bloomIntensity;
        bloom.Threshold = bloomThreshold;
        var wb = volume.Profile.Add<WhiteBalance>();
        wb.Temperature = temperature;
        var adj = volume.Profile.Add<ColorAdjustments>();
        adj.Saturation = saturation;
        adj.Contrast = contrast;
        var controller = go.AddComponent<VolumeController>();
        controller.volume = volume;
        return controller;
    }

    /// <summary>The enemy the runner makes at its place and dresses in the model of the play.</summary>
    internal static Template EnemyTemplate(StageType stage)
    {
        var vertical = Notes.NoteTemplates.Slash(vertical: true);
        var horizontal = Notes.NoteTemplates.Slash(vertical: false);
        return new Template("Enemy", () =>
        {
            var go = new GameObject("Enemy");
            var enemy = ConfigureEnemy(go, stage);
            enemy.m_verticalEffectTemplate = vertical;
            enemy.m_horizontalEffectTemplate = horizontal;
            return go;
        });
    }

    private static EnemyController ConfigureEnemy(GameObject go, StageType stage)
    {
        var enemy = go.AddComponent<EnemyController>();
        enemy.stageType = stage;
        enemy.modelSize = 1f;
        enemy.perspectiveRate = 1.6f;
        enemy.nearPosition = EnemyPosition.Z - EnemyModels.ApproachDistance;
        enemy.nearHeight = -0.1f;
        enemy.soundSpeakerName = "EnemySpeaker";
        return enemy;
    }

    /// <summary>Name of the scene object that carries the gimmicks' receivers and, as its child, the stage director.</summary>
    internal const string GimmickName = "Gimmick";

    /// <summary>Name of the stage director's object under the gimmicks' object.</summary>
    internal const string DirectorName = "scenechange";

    /// <summary>Name of the marker track that the gimmicks' object receives.</summary>
    internal const string GimmickTrackName = "Gimmicks";

    /// <summary>A stage timeline of <paramref name="duration"/> seconds with its (empty) gimmick marker track.</summary>
    internal static (TimelineAsset Timeline, MarkerTrack Track) NewTimeline(string key, double duration)
    {
        var timeline = new TimelineAsset(key) { Duration = duration };
        var track = timeline.AddTrack(new MarkerTrack(GimmickTrackName));
        return (timeline, track);
    }

    /// <summary>
    /// The stage director under the gimmicks' object, holding <paramref name="timeline"/> with its gimmick track bound
    /// to that object; it waits for the runner, which swaps in the loaded timeline and plays it with the music.
    /// </summary>
    internal PlayableDirector StageDirector(GameObject gimmicks, TimelineAsset timeline)
    {
        var go = Group(DirectorName, gimmicks.Transform);
        var director = go.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        director.PlayableAsset = timeline;
        foreach (var track in timeline.Tracks)
            if (track.Name == GimmickTrackName) director.SetBinding(track, gimmicks);
        director.ExtrapolationMode = DirectorWrapMode.Hold;
        return director;
    }

    internal static T Marker<T>(MarkerTrack track, double time, int animId) where T : GimmickMarkerBase, new() =>
        track.AddMarker(new T { animId = animId }, time);
}

/// <summary>
/// The stage's own camera shows the stage only while no player rig is up (an idle stage opened on its own): once the
/// rig has its head camera, that camera is the player's view, so the fists show and ducks and sidesteps move the
/// view. It takes the stage's sky colour and depth of view, and the stage camera stands down.
/// </summary>
internal sealed class StageViewCamera : Behaviour
{
    private Camera? _camera;

    protected override void Start() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (_camera is null || !_camera.Enabled) return;
        if (Engine.XR.XRRig.Current?.Camera is not { } view || ReferenceEquals(view, _camera) || !IsAlive(view)) return;
        view.ClearColor = _camera.ClearColor;
        view.FarClip = _camera.FarClip;
        _camera.Enabled = false;
    }
}
