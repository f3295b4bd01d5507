using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Tests.AimAssist;

/// <summary>A player body that turns about up, with a camera child that pitches, carrying the selector and a mode.</summary>
public sealed class AimRig
{
    public readonly GameObject body;
    public readonly Transform camera;
    public readonly TargetSelector selector;
    public readonly List<string> events = new();

    private AimRig(GameObject body, Transform camera, TargetSelector selector)
    {
        this.body = body;
        this.camera = camera;
        this.selector = selector;
        selector.OnTargetSelected.AddListener(t => events.Add("OnTargetSelected " + t.name));
        selector.OnTargetLost.AddListener(t => events.Add("OnTargetLost " + t.name));
    }

    /// <summary>
    /// Builds the rig with its camera at <paramref name="eye"/>, turned by <paramref name="yaw"/> and
    /// <paramref name="pitch"/> degrees, and the modes of <paramref name="modes"/> on the camera object.
    /// </summary>
    public static AimRig Make(Vector3 eye, float yaw = 0f, float pitch = 0f, params Type[] modes)
    {
        var body = new GameObject("Player");
        body.transform.position = eye;
        body.transform.rotation = MathX.Euler(0, yaw, 0);
        var camGo = body.CreateChild("Camera");
        camGo.SetActive(false);
        camGo.transform.localRotation = MathX.Euler(pitch, 0, 0);
        var selector = camGo.AddComponent<TargetSelector>();
        selector.playerCamera = camGo.transform;
        foreach (var m in modes) camGo.AddComponent(m);
        camGo.SetActive(true);
        return new AimRig(body, camGo.transform, selector);
    }

    public T Mode<T>() where T : Component => camera.gameObject.GetComponent<T>()!;

    /// <summary>A ball target of the given radius, listening to its own events.</summary>
    public AimAssistTarget Target(string name, Vector3 position, float radius = 0.3f, int layer = Layers.Default)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var t = go.AddComponent<AimAssistTarget>();
        t.TargetSelected.AddListener(() => events.Add(name + ".TargetSelected"));
        t.TargetLost.AddListener(() => events.Add(name + ".TargetLost"));
        return t;
    }

    /// <summary>A wall across the view line, <paramref name="z"/> metres ahead.</summary>
    public static GameObject Wall(float z, int layer = Layers.Default)
    {
        var go = new GameObject("Wall") { layer = layer };
        go.transform.position = new Vector3(0, 1.6f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(6, 4, 0.3f);
        return go;
    }

    /// <summary>A point <paramref name="distance"/> metres from the camera, <paramref name="right"/> degrees right and <paramref name="up"/> degrees up.</summary>
    public Vector3 Ahead(float distance, float right = 0f, float up = 0f)
        => camera.position + MathX.Rotate(camera.rotation * MathX.Euler(-up, right, 0), MathX.Forward) * distance;

    /// <summary>Runs frames until at least two physics steps have run.</summary>
    public static void Steps(int frames = 3) => EngineLoop.RunFrames(frames, 1f / 60f);
}
