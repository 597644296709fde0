/*
 * Spawns a school of fish in a water volume and steers each fish separately. globalFlock measures
 * the tank, fills allFish and moves goalPos at random moments; these are static, so the fish read
 * them directly and one school exists at a time. Each flock swims forward every frame, and on some
 * frames turns towards its neighbours and the goal. Touching a collider tagged "Glas" overrides
 * this and steers the fish to the tank's centre until it leaves that collider.
 */
using System.Numerics;
using Engine;

#pragma warning disable CS8981 // the school's type names are the game's own
/// <summary>Keeps a school of fish inside a tank and moves the school's goal now and then.</summary>
public sealed class globalFlock : Behaviour
{
    public Template[] fishTemplates = Array.Empty<Template>();
    public GameObject? WaterCube;
    public BoxCollider? Water;

    public static Vector3 fishTank;
    public static int numFish = 30;
    public static GameObject[] allFish = new GameObject[numFish];
    public static Vector3 goalPos;

    protected override void Start()
    {
        if (WaterCube is null) return;
        Water = WaterCube.GetComponent<BoxCollider>();
        var size = Water is null ? Vector3.One : Water.Size * WaterCube.Transform.LossyScale;
        // Taking one unit off each axis leaves a half-unit margin at the walls: a width of 10
        // gives 9, so points lie within 4.5 of the centre.
        fishTank = size - Vector3.One;
        // The collider serves only for measuring and is switched off afterwards.
        if (Water is not null) Water.Enabled = false;
        allFish = new GameObject[numFish];
        if (fishTemplates.Length == 0) return;
        for (int i = 0; i < numFish; i++)
        {
            // This also overwrites goalPos, so the last fish's spawn point is the goal when the
            // loop ends.
            var pos = UpdateGoalPos();
            var template = fishTemplates[RandomRange.Range(0, fishTemplates.Length)];
            allFish[i] = template.Instantiate(pos, Quaternion.Identity);
        }
    }

    /// <summary>A random point inside the tank; it becomes the school's goal.</summary>
    public Vector3 UpdateGoalPos()
    {
        var centre = WaterCube?.Transform.Position ?? Vector3.Zero;
        var half = fishTank * 0.5f;
        goalPos = new Vector3(
            RandomRange.Range(centre.X - half.X, centre.X + half.X),
            RandomRange.Range(centre.Y - half.Y, centre.Y + half.Y),
            RandomRange.Range(centre.Z - half.Z, centre.Z + half.Z));
        return goalPos;
    }

    protected override void Update()
    {
        // The chance is 50 in 10000 per frame, so the goal moves about once in 200 frames.
        if (RandomRange.Range(0, 10000) < 50) UpdateGoalPos();
    }
}

/// <summary>One fish of the school: follows its neighbours and the goal, and turns back at the tank's walls.</summary>
public sealed class flock : Behaviour
{
    private static readonly int SpeedId = Animator.StringToHash("Speed");

    public globalFlock? GBF;
    public float speed;
    public float rotationSpeed = 5f;
    public float minSpeed = 0.8f;
    public float maxSpeed = 1.5f;
    public float swimSpeedModifier = 1f;
    public Vector3 distanceOffset;
    public float neighborDistance = 3f;
    public float avoidDistance = 2f;
    public Vector3 newGoalPos;
    public Vector3 updatePos;
    public bool turning;

    private Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        SetSpeed(RandomRange.Range(minSpeed, maxSpeed));
        GBF = FindFirstObjectByType<globalFlock>();
        updatePos = GBF?.WaterCube?.Transform.Position ?? Vector3.Zero;
        // The call also moves the goal of the whole school, not just this fish's own point.
        newGoalPos = GBF?.UpdateGoalPos() ?? updatePos;
    }

    private void SetSpeed(float value)
    {
        speed = value;
        // The animation plays at the swimming speed, so speed changes should go through here.
        if (_animator is not null) _animator.Speed = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Glas") return;
        // newGoalPos steers the fish only while turning; here it becomes the water's centre as
        // stored in Start.
        if (!turning) newGoalPos = updatePos;
        turning = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "Glas") turning = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (turning)
        {
            var direction = newGoalPos - Transform.Position;
            // A zero direction has no heading to look along, so the fish keeps its rotation.
            if (direction != Vector3.Zero)
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotation.LookRotation(direction), Mathf.Clamp01(rotationSpeed * dt));
            SetSpeed(RandomRange.Range(minSpeed, maxSpeed));
        }
        else if (RandomRange.Range(0, 10) < 1)
        {
            // Roughly one frame in ten gets here; on the others the fish holds its heading and
            // speed.
            ApplyRules(dt);
        }
        Transform.Translate(new Vector3(0f, 0f, dt * swimSpeedModifier * speed));
    }

    private void ApplyRules(float dt)
    {
        var school = globalFlock.allFish;
        // Neighbour distances and avoidance are measured from this shifted point, while the
        // steering below starts from the fish's real position.
        var p = Transform.Position + distanceOffset;
        var centre = Vector3.Zero;
        var avoid = Vector3.Zero;
        // The sum starts at 0.1, so one neighbour swimming at 1.2 gives this fish 1.3.
        float speedSum = 0.1f;
        int n = 0;
        for (int i = 0; i < school.Length; i++)
        {
            var other = school[i];
            // Slots can be empty when nothing was spawned, and fish may have been destroyed since.
            if (other is null || ReferenceEquals(other, GameObject) || !IsAlive(other)) continue;
            var q = other.Transform.Position;
            float distance = Vector3.Distance(q, p);
            if (distance > neighborDistance) continue;
            centre += q;
            n++;
            if (distance < avoidDistance) avoid += p - q;
            if (other.GetComponent<flock>() is { } fish) speedSum += fish.speed;
        }
        // Without neighbours the fish keeps its course, and the divisions by n below are never
        // reached with zero.
        if (n == 0) return;
        SetSpeed(speedSum / n);
        var own = Transform.Position;
        // Adds the pull to the neighbours' mean position, the pull to the goal and the push away
        // from close fish. From the origin, a single neighbour at (1, 0, 0), a goal at (0, 0, 4)
        // and a push of (-1, 0, 0) give (0, 0, 4).
        var direction = (centre / n - own) + (globalFlock.goalPos - own) + avoid;
        if (direction != Vector3.Zero)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotation.LookRotation(direction), Mathf.Clamp01(rotationSpeed * dt));
    }
}
#pragma warning restore CS8981
