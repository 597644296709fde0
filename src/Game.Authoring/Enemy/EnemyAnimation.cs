/*
 * Builds the enemy's animator controller entirely in code. Build first has Clips make one clip per
 * state, keyed by state name, then wires them into the base layer: the entries of Selected are
 * entered on the integer "State" while "Move" is off, and the three moving states on "Move", with
 * "State" and "Knock" deciding which. Clips writes its curves as flat number lists that K turns
 * into keyframes, and leaves the two walks to Walk and Mirror. Two closing passes then add resting
 * curves for channels a clip does not drive itself, so that a pose or effect from one state does
 * not linger in the next.
 */
using Engine;

namespace Game.Authoring.Enemy;

/// <summary>
/// The enemy's state machine and its clips. Clip curves address the model's parts below the animator:
/// "root" (moved by the walks), "root/scale/Hips", "root/scale/Hips/Body/ArmL" and so on.
/// </summary>
internal static class EnemyAnimation
{
    /// <summary>
    /// Paths are matched against the model's hierarchy by text, so they must agree with the names
    /// of its parts. Body, Head, the arms and the legs are built from Hips, but Hips spells out
    /// "root/scale" itself and does not follow a change to Root.
    /// </summary>
    internal const string Root = "root";
    internal const string Hips = "root/scale/Hips";
    internal const string Body = Hips + "/Body";
    internal const string Head = Body + "/Head";
    internal const string ArmL = Body + "/ArmL";
    internal const string ArmR = Body + "/ArmR";
    /// <summary>
    /// The legs hang from Hips and not from Body, so bending or turning Body leaves them in place,
    /// while moving Hips carries the whole figure.
    /// </summary>
    internal const string LegL = Hips + "/LegL";
    internal const string LegR = Hips + "/LegR";
    /// <summary>
    /// Clips drive the local x of this part and of WarnTrigger as a switch, 1 for on and 0 for off.
    /// </summary>
    internal const string SlashTrigger = "root/SlashTrigger";
    internal const string WarnTrigger = "root/WarnTrigger";

    /// <summary>The state of each animation type that is not a walk, with the value of "State" that selects it.</summary>
    private static readonly (string Name, int State, bool Special)[] Selected =
    [
        ("Idle", 0, false), ("AttackA", 1, false), ("AttackB", 2, false), ("DownAttack", 3, false), ("Jump", 4, false),
        ("SpecialIdle", 5, false), ("AttackUp", 6, true), ("AttackLeft", 7, true), ("AttackRight", 8, true), ("Damage", 9, false),
        ("GameStart", 13, false), ("Lose", 14, false), ("Win", 15, false),
    ];

    /// <summary>Builds the controller; <paramref name="approach"/> is the distance the walks cover along the root's z.</summary>
    internal static AnimatorController Build(float approach)
    {
        // Both speed parameters start at 1, so clips play at their authored speed until something
        // sets another value.
        var c = new AnimatorController("Enemy")
            .AddParameter("State", AnimatorParameterType.Int)
            .AddParameter("Move", AnimatorParameterType.Bool)
            .AddParameter("Knock", AnimatorParameterType.Bool)
            .AddParameter("SpecialAttackSpeed", AnimatorParameterType.Float, 1f)
            .AddParameter("NormalSpeed", AnimatorParameterType.Float, 1f);
        var layer = c.BaseLayer;
        var clips = Clips(approach);
        var states = new Dictionary<string, AnimatorState>();
        // Each name must also be a key in the clips dictionary, or the lookup throws. Every state
        // here can be entered from any other: "State" = 6 with "Move" off, for instance, selects
        // AttackUp.
        foreach (var (name, state, special) in Selected)
        {
            var s = layer.AddState(name, clips[name]);
            // The three slashes get their own speed parameter, so their pace can change without
            // affecting the other states.
            s.SpeedParameter = special ? "SpecialAttackSpeed" : "NormalSpeed";
            states[name] = s;
            layer.AddAnyStateTransition(s)
                .When(AnimatorConditionMode.Equals, "State", state)
                .When(AnimatorConditionMode.IfNot, "Move");
        }
        layer.DefaultState = states["Idle"];
        // The reset value 0 is the number that selects Idle in Selected; change the two together.
        states["Idle"].AddBehaviour(new AnimationParamResetBehaviour { paramName = "State", paramValue = 0 });

        var front = layer.AddState("Front", clips["Front"]);
        var back = layer.AddState("Back", clips["Back"]);
        var knock = layer.AddState("KnockBack", clips["KnockBack"]);
        foreach (var s in new[] { front, back, knock })
        {
            s.SpeedParameter = "NormalSpeed";
            s.AddBehaviour(new EnemyAnimationBehaviour());
        }
        // With "Move" on, "State" tells where the enemy starts from: 0 (Idle) walks forward, 5
        // (SpecialIdle) walks back. "Knock" rules out both walks and picks KnockBack whatever
        // "State" holds, so at most one of the three matches.
        layer.AddAnyStateTransition(front).When(AnimatorConditionMode.If, "Move").When(AnimatorConditionMode.Equals, "State", 0).When(AnimatorConditionMode.IfNot, "Knock");
        layer.AddAnyStateTransition(back).When(AnimatorConditionMode.If, "Move").When(AnimatorConditionMode.Equals, "State", 5).When(AnimatorConditionMode.IfNot, "Knock");
        layer.AddAnyStateTransition(knock).When(AnimatorConditionMode.If, "Move").When(AnimatorConditionMode.If, "Knock");
        // These exits carry only an exit time and no parameter condition. Walking forward ends in
        // the SpecialIdle stance, while walking back or being knocked back ends in Idle.
        front.AddTransition(states["SpecialIdle"]).WithExitTime(1f);
        back.AddTransition(states["Idle"]).WithExitTime(1f);
        knock.AddTransition(states["Idle"]).WithExitTime(1f);
        return c;
    }

    /// <summary>
    /// Takes alternating time and value: K(0f, 0.95f, 1f, 0.9f) gives the keys (0, 0.95) and (1,
    /// 0.9). An odd number left at the end is dropped by the integer division.
    /// </summary>
    private static AnimationCurve K(params float[] tv)
    {
        var keys = new Keyframe[tv.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(tv[2 * i], tv[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    // A trigger channel: x = 1 between on and off, 0 elsewhere (steps).
    private static AnimationCurve Trigger(float on, float off, float length) => new(
        new Keyframe(0f, 0f, 0f, float.PositiveInfinity),
        new Keyframe(on, 1f, float.PositiveInfinity, float.PositiveInfinity),
        new Keyframe(off, 0f, float.PositiveInfinity, float.PositiveInfinity),
        new Keyframe(length, 0f));

    /// <summary>
    /// Keys are the state names Build looks up, not the clips' own names ("Idle" holds
    /// "waiting_A"). The distance d shapes only the two walks and the knockback.
    /// </summary>
    private static Dictionary<string, AnimationClip> Clips(float d)
    {
        const TransformProperty PX = TransformProperty.LocalPositionX, PY = TransformProperty.LocalPositionY, PZ = TransformProperty.LocalPositionZ;
        const TransformProperty EX = TransformProperty.LocalEulerX, EY = TransformProperty.LocalEulerY, EZ = TransformProperty.LocalEulerZ;
        var clips = new Dictionary<string, AnimationClip>();

        // First and last keys are equal on every curve, so the loop closes without a jump. The hip
        // height 0.95 is also where most one-shot clips begin and end, which keeps changes between
        // them smooth.
        clips["Idle"] = new AnimationClip("waiting_A") { Loop = true }
            .AddCurve(Hips, PY, K(0f, 0.95f, 1f, 0.9f, 2f, 0.95f))
            .AddCurve(ArmL, EZ, K(0f, 12f, 1f, 18f, 2f, 12f))
            .AddCurve(ArmR, EZ, K(0f, -12f, 1f, -18f, 2f, -12f))
            .AddCurve(Head, EY, K(0f, -6f, 1f, 6f, 2f, -6f));
        clips["SpecialIdle"] = new AnimationClip("waiting_B") { Loop = true }
            .AddCurve(Hips, PY, K(0f, 0.88f, 0.8f, 0.82f, 1.6f, 0.88f))
            .AddCurve(Body, EX, K(0f, 12f, 0.8f, 16f, 1.6f, 12f))
            .AddCurve(ArmL, EX, K(0f, -70f, 0.8f, -80f, 1.6f, -70f))
            .AddCurve(ArmR, EX, K(0f, -95f, 0.8f, -105f, 1.6f, -95f))
            .AddCurve(Hips, EY, K(0f, -8f, 0.8f, 8f, 1.6f, -8f));
        // Arm and body wind up until 0.3, strike through to 0.5 and are back at rest by 1.
        clips["AttackA"] = new AnimationClip("attack_A")
            .AddCurve(ArmR, EX, K(0f, 0f, 0.3f, -160f, 0.5f, 30f, 1f, 0f))
            .AddCurve(Body, EY, K(0f, 0f, 0.3f, 25f, 0.5f, -20f, 1f, 0f))
            .AddCurve(Hips, PY, K(0f, 0.95f, 0.5f, 0.85f, 1f, 0.95f));
        clips["AttackB"] = new AnimationClip("attack_B")
            .AddCurve(ArmL, EX, K(0f, 0f, 0.35f, 60f, 0.55f, -120f, 1f, 0f))
            .AddCurve(Body, EY, K(0f, 0f, 0.35f, -30f, 0.55f, 25f, 1f, 0f))
            .AddCurve(Body, EX, K(0f, 0f, 0.55f, 15f, 1f, 0f));
        clips["DownAttack"] = new AnimationClip("down_attack")
            .AddCurve(ArmL, EX, K(0f, 0f, 0.35f, -170f, 0.55f, -40f, 1f, 0f))
            .AddCurve(ArmR, EX, K(0f, 0f, 0.35f, -170f, 0.55f, -40f, 1f, 0f))
            .AddCurve(Body, EX, K(0f, 0f, 0.35f, -10f, 0.55f, 35f, 1f, 0f))
            .AddCurve(Hips, PY, K(0f, 0.95f, 0.35f, 1.0f, 0.55f, 0.7f, 1f, 0.95f));
        // The legs are straight again at 0.75, when the hips reach the landing dip of 0.8 after
        // the peak of 2.1; the rest of the clip only straightens up.
        clips["Jump"] = new AnimationClip("jump_attack")
            .AddCurve(Hips, PY, K(0f, 0.95f, 0.2f, 0.75f, 0.5f, 2.1f, 0.75f, 0.8f, 1f, 0.95f))
            .AddCurve(ArmL, EX, K(0f, 0f, 0.5f, -170f, 0.75f, -30f, 1f, 0f))
            .AddCurve(ArmR, EX, K(0f, 0f, 0.5f, -170f, 0.75f, -30f, 1f, 0f))
            .AddCurve(LegL, EX, K(0f, 0f, 0.5f, -50f, 0.75f, 0f))
            .AddCurve(LegR, EX, K(0f, 0f, 0.5f, -50f, 0.75f, 0f));
        // The slashes: a warning glow while winding up, the slash effect on the stroke.
        clips["AttackUp"] = new AnimationClip("up_attack")
            .AddCurve(ArmR, EX, K(0f, -90f, 1f, -90f))
            .AddCurve(ArmR, EY, K(0f, 0f, 0.4f, -100f, 0.6f, 100f, 1f, 0f))
            .AddCurve(Body, EY, K(0f, 0f, 0.4f, -40f, 0.6f, 40f, 1f, 0f))
            .AddCurve(WarnTrigger, PX, Trigger(0.05f, 0.4f, 1f))
            .AddCurve(SlashTrigger, PX, Trigger(0.45f, 0.62f, 1f));
        // The warning ends at 0.4, where the wind-up peaks, and the slash runs from 0.45 to 0.62
        // around the stroke that ends at 0.6. AttackRight keeps these times, swaps the arm and
        // flips the sign of the body's roll.
        clips["AttackLeft"] = new AnimationClip("left_attack")
            .AddCurve(ArmR, EX, K(0f, 0f, 0.4f, -175f, 0.6f, -10f, 1f, 0f))
            .AddCurve(Body, EZ, K(0f, 0f, 0.4f, -15f, 0.6f, 20f, 1f, 0f))
            .AddCurve(WarnTrigger, PX, Trigger(0.05f, 0.4f, 1f))
            .AddCurve(SlashTrigger, PX, Trigger(0.45f, 0.62f, 1f));
        clips["AttackRight"] = new AnimationClip("right_attack")
            .AddCurve(ArmL, EX, K(0f, 0f, 0.4f, -175f, 0.6f, -10f, 1f, 0f))
            .AddCurve(Body, EZ, K(0f, 0f, 0.4f, 15f, 0.6f, -20f, 1f, 0f))
            .AddCurve(WarnTrigger, PX, Trigger(0.05f, 0.4f, 1f))
            .AddCurve(SlashTrigger, PX, Trigger(0.45f, 0.62f, 1f));
        // Has its own root z curve, a recoil to -0.3 and back, which is why the resting pass below
        // leaves that channel alone.
        clips["Damage"] = new AnimationClip("damage")
            .AddCurve(Body, EX, K(0f, 0f, 0.1f, -30f, 0.5f, 0f))
            .AddCurve(Head, EX, K(0f, 0f, 0.1f, -25f, 0.5f, 0f))
            .AddCurve(ArmL, EZ, K(0f, 10f, 0.1f, 60f, 0.5f, 10f))
            .AddCurve(ArmR, EZ, K(0f, -10f, 0.1f, -60f, 0.5f, -10f))
            .AddCurve(Root, PZ, K(0f, 0f, 0.1f, -0.3f, 0.5f, 0f));
        clips["Front"] = Walk("move_f", 0f, d, 1.5f);
        clips["Back"] = Walk("move_b", 0f, -d, 1.5f);
        // Ends at -d like Back, but covers 80% of the way in the first half: with d = 5 the root
        // is at -4 by 0.6 and at -5 by 1.2. The hop on y is over by 0.7, so the remainder is a
        // slide.
        clips["KnockBack"] = new AnimationClip("knockback")
            .AddCurve(Root, PZ, K(0f, 0f, 0.6f, -d * 0.8f, 1.2f, -d))
            .AddCurve(Root, PY, K(0f, 0f, 0.3f, 1.2f, 0.7f, 0f, 1.2f, 0f))
            .AddCurve(Body, EX, K(0f, 0f, 0.2f, -50f, 0.9f, -20f, 1.2f, 0f))
            .AddCurve(ArmL, EZ, K(0f, 10f, 0.2f, 80f, 1.2f, 10f))
            .AddCurve(ArmR, EZ, K(0f, -10f, 0.2f, -80f, 1.2f, -10f));
        clips["GameStart"] = new AnimationClip("start")
            .AddCurve(Hips, PY, K(0f, 0.95f, 0.6f, 0.75f, 1.0f, 1.6f, 1.3f, 0.95f, 2f, 0.95f))
            .AddCurve(ArmL, EZ, K(0f, 10f, 1.0f, 150f, 1.6f, 150f, 2f, 10f))
            .AddCurve(ArmR, EZ, K(0f, -10f, 1.0f, -150f, 1.6f, -150f, 2f, -10f))
            .AddCurve(Head, EX, K(0f, 0f, 1.0f, -25f, 1.6f, -25f, 2f, 0f));
        // Unlike the attacks, the last keys do not return to rest: the clip finishes in the
        // collapsed pose, with the hips at 0.4.
        clips["Lose"] = new AnimationClip("lose")
            .AddCurve(Body, EX, K(0f, 0f, 0.3f, -20f, 1.2f, 70f, 2f, 75f))
            .AddCurve(Hips, PY, K(0f, 0.95f, 1.2f, 0.45f, 2f, 0.4f))
            .AddCurve(Head, EX, K(0f, 0f, 1.2f, 30f, 2f, 35f))
            .AddCurve(ArmL, EX, K(0f, 0f, 1.2f, 40f, 2f, 45f))
            .AddCurve(ArmR, EX, K(0f, 0f, 1.2f, 40f, 2f, 45f))
            .AddCurve(LegL, EX, K(0f, 0f, 1.2f, -80f, 2f, -85f))
            .AddCurve(LegR, EX, K(0f, 0f, 1.2f, -80f, 2f, -85f));
        // The turn stops at 360 and holds, which is the same facing as 0, so the enemy ends
        // looking forward without spinning back.
        clips["Win"] = new AnimationClip("win")
            .AddCurve(Hips, PY, K(0f, 0.95f, 0.3f, 1.5f, 0.6f, 0.95f, 0.9f, 1.5f, 1.2f, 0.95f, 2f, 0.95f))
            .AddCurve(ArmL, EZ, K(0f, 10f, 0.3f, 160f, 1.6f, 160f, 2f, 10f))
            .AddCurve(ArmR, EZ, K(0f, -10f, 0.3f, -160f, 1.6f, -160f, 2f, -10f))
            .AddCurve(Hips, EY, K(0f, 0f, 1.2f, 360f, 2f, 360f));
        // Away from the walks the root rests at the model's origin: the enemy itself stands at the place reached.
        foreach (var (name, clip) in clips)
        {
            if (name is "Front" or "Back" or "KnockBack") continue;
            // Length is read here, so the pose curves must already be in place; the flat curve
            // then spans exactly the clip's own duration.
            if (name != "Damage") clip.AddCurve(Root, PZ, K(0f, 0f, clip.Length, 0f));
            clip.AddCurve(Root, PY, K(0f, 0f, clip.Length, 0f));
        }
        // An interrupted slash must not leave its effects switched on.
        foreach (var (name, clip) in clips)
        {
            // The three slashes drive both channels themselves. The walks and the knockback do get
            // these curves, unlike in the pass above.
            if (name is "AttackUp" or "AttackLeft" or "AttackRight") continue;
            clip.AddCurve(SlashTrigger, PX, K(0f, 0f, clip.Length, 0f));
            clip.AddCurve(WarnTrigger, PX, K(0f, 0f, clip.Length, 0f));
        }
        return clips;
    }

    /// <summary>
    /// Places seven keys evenly over the length, every 0.25 for a length of 1.5, while the root
    /// goes from one end to the other in a single span.
    /// </summary>
    private static AnimationClip Walk(string name, float from, float to, float length)
    {
        const TransformProperty PZ = TransformProperty.LocalPositionZ, EX = TransformProperty.LocalEulerX, PY = TransformProperty.LocalPositionY;
        var steps = new List<float>();
        var legL = new List<float>();
        var armL = new List<float>();
        for (int i = 0; i <= 6; i++)
        {
            float t = length * i / 6f;
            float s = i % 2 == 0 ? 30f : -30f;
            // Legs start and end straight so the walk joins the standing poses; between them the
            // values run -30, 30, -30, 30, -30. The arm takes the opposite sign of the leg on its
            // own side.
            legL.AddRange([t, i == 0 || i == 6 ? 0f : s]);
            armL.AddRange([t, i == 0 || i == 6 ? 0f : -s]);
            // The hips sit at 0.95 on even keys, including both ends, and rise to 1.05 on odd
            // ones.
            steps.AddRange([t, i % 2 == 0 ? 0.95f : 1.05f]);
        }
        var legR = Mirror(legL);
        var armR = Mirror(armL);
        return new AnimationClip(name)
            .AddCurve(Root, PZ, K(0f, from, length, to))
            .AddCurve(Hips, PY, K(steps.ToArray()))
            .AddCurve(LegL, EX, K(legL.ToArray()))
            .AddCurve(LegR, EX, K(legR.ToArray()))
            .AddCurve(ArmL, EX, K(armL.ToArray()))
            .AddCurve(ArmR, EX, K(armR.ToArray()));
    }

    /// <summary>
    /// Negates the values at odd positions and keeps the times, so the pair (0.25, -30) becomes
    /// (0.25, 30). It works on a copy, leaving the left side's list as it was.
    /// </summary>
    private static float[] Mirror(List<float> tv)
    {
        var m = tv.ToArray();
        for (int i = 1; i < m.Length; i += 2) m[i] = -m[i];
        return m;
    }
}
