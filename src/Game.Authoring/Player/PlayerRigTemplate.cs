using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.XR;

namespace Game.Authoring.Player;

/// <summary>
/// The player rig on the persistent root: the headset camera with the head tracker, two hand controllers, each
/// with its fist and hand-circle trackers, fist collider, buttons, model parent and glove effects, and the guard
/// posture with its collider and effect. The engine's rig drives the head and hands.
/// </summary>
public static class PlayerRigTemplate
{
    /// <summary>Layer of the hands and their models, hidden while the headset has no focus.</summary>
    public const int HandsLayer = 8;

    /// <summary>Radius of each fist's collider.</summary>
    public const float FistRadius = 0.06f;

    /// <summary>Builds the rig under <paramref name="parent"/>.</summary>
    public static RigController Build(Transform parent)
    {
        var root = new GameObject("PlayerRig");
        root.Transform.SetParent(parent, false);

        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, false);
        var camera = head.AddComponent<Camera>();
        camera.NearClip = 0.05f;
        camera.FarClip = 300f;
        camera.FieldOfView = 70f;
        var headController = head.AddComponent<HeadController>();
        // The body the obstacles and slashes touch.
        var body = new GameObject("HeadCollider") { Tag = TagType.GetTag(TagType.Types.HEAD) };
        body.Transform.SetParent(head.Transform, false);
        body.AddComponent<SphereCollider>().Radius = 0.12f;

        // Notes fly on past the player at their lanes' heights: the fists rest under the lowest lane, clear of them.
        XRRig.Install(EngineContext.Current).RestBelowLanes = Notes.NoteTemplates.NoteRadius + FistRadius + 0.04f;
        var left = Hand(root.Transform, XRHand.Left);
        var right = Hand(root.Transform, XRHand.Right);

        var guardObject = new GameObject("Guard");
        guardObject.Transform.SetParent(root.Transform, false);
        var guard = guardObject.AddComponent<GuardController>();
        guard.head = head.Transform;
        guard.leftHand = left.Transform;
        guard.rightHand = right.Transform;
        var guardCollider = new GameObject("GuardCollider") { Tag = GuardEffectController.GuardTag };
        guardCollider.Transform.SetParent(guardObject.Transform, false);
        guardCollider.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        var box = guardCollider.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.4f, 0.2f);
        box.IsTrigger = true;
        var guardEffect = guardCollider.AddComponent<GuardEffectController>();
        guardEffect.guardController = guard;
        (guardEffect.effect, guardEffect.hitEffect) = PunchEffects.BuildGuard(guardCollider.Transform);
        guard.guardEffect = guardEffect;

        var rig = root.AddComponent<RigController>();
        rig.mainCamera = camera;
        rig.headController = headController;
        rig.leftHand = left;
        rig.rightHand = right;
        rig.headIK = head.Transform;
        rig.leftHandIK = left.Transform;
        rig.rightHandIK = right.Transform;
        return rig;
    }

    private static GameObject Hand(Transform parent, XRHand hand)
    {
        bool left = hand == XRHand.Left;
        var go = new GameObject(left ? "LeftHand" : "RightHand") { Layer = HandsLayer, Tag = TagType.GetTag(TagType.Types.HAND) };
        go.Transform.SetParent(parent, false);
        var model = new GameObject("Model") { Layer = HandsLayer };
        model.Transform.SetParent(go.Transform, false);
        var controller = go.AddComponent<RigHandController>();
        controller.hand = hand;
        controller.modelParent = model.Transform;
        go.AddComponent<HandGuesser>().m_Hand = left ? HandData.Left : HandData.Right;

        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = FistRadius;
        collider.IsTrigger = true;
        go.AddComponent<Rigidbody>().IsKinematic = true;

        var effectRoot = new GameObject("PunchEffectRoot") { Layer = HandsLayer };
        effectRoot.Transform.SetParent(go.Transform, false);
        var punch = go.AddComponent<PunchController>();
        punch.punchEffectRoot = effectRoot.Transform;
        punch.punchNormalEffect = PunchEffects.BuildNormal(effectRoot.Transform, left);
        punch.punchComboEffect = PunchEffects.BuildCombo(effectRoot.Transform, left);
        go.AddComponent<RollingController>();

        var interactor = go.AddComponent<PunchInteractorController>();
        interactor.Bind(XRRig.Install(EngineContext.Current), hand);
        return go;
    }

    /// <summary>The gauntlet model templates by key.</summary>
    public static AssetCatalog BuildCatalog()
    {
        var catalog = new AssetCatalog("player");
        foreach (var style in GauntletModels.Styles)
            foreach (bool left in new[] { true, false })
            {
                var template = GauntletModels.Template(style, left);
                catalog.Add(template.Name, _ => template);
            }
        return catalog;
    }
}
