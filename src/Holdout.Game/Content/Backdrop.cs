/*
 * Builds a 3D scene in code by creating game objects and hanging coloured primitives on them. Yard
 * calls Sky first for the sky, fog, sun and camera, then adds the props under one parent and hands
 * back Sky's camera; Sky can also be called alone for a scene without props. Figure is independent
 * of both and may be called repeatedly, once per figure. Props and body parts alike go through
 * Shape, whose positions and scales are relative to the parent it is given. Sky writes to the
 * shared RenderSettings.Current, so the latest call decides the sky and fog.
 */
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Content;

/// <summary>A small lit yard built from primitives: sky, sun, camera, ground, crates, a barrel, a wall, lamp posts, figures.</summary>
public static class Backdrop
{
    /// <summary>
    /// These materials are created once and reused by every Figure call, unlike the yard's own,
    /// which each Yard call makes anew.
    /// </summary>
    public static readonly Material Skin = new("Skin") { color = new Color(0.48f, 0.6f, 0.43f) };
    public static readonly Material Eyes = new("Eyes") { color = new Color(1f, 0.92f, 0.35f), unlit = true };
    public static readonly Material Mouth = new("Mouth") { color = new Color(0.12f, 0.05f, 0.05f) };
    public static readonly Material Trousers = new("Trousers") { color = new Color(0.22f, 0.24f, 0.33f) };
    /// <summary>
    /// Figure takes its shirt material as an argument, so the caller chooses the colour that covers
    /// torso and arms.
    /// </summary>
    public static readonly Material ShirtYellow = new("ShirtYellow") { color = new Color(0.92f, 0.76f, 0.16f) };
    public static readonly Material ShirtBlue = new("ShirtBlue") { color = new Color(0.2f, 0.36f, 0.82f) };

    private static Material Mat(string name, Color c, SurfaceTexture tex = SurfaceTexture.None, float scale = 1f)
        => new(name) { color = c, texture = tex, textureScale = scale };

    /// <summary>
    /// Position, scale and rotation are local, so a part placed under a scaled parent is measured
    /// in that parent's units, not metres. The rotation is nullable because Quaternion.Identity is
    /// not a compile-time constant and cannot be a default value; null leaves the new child's
    /// rotation untouched. The returned renderer gives callers the transform they need to nest
    /// further parts.
    /// </summary>
    public static MeshRenderer Shape(Transform parent, string name, PrimitiveType kind, Vector3 pos, Vector3 scale, Material m, Quaternion? rot = null)
    {
        var go = parent.gameObject.CreateChild(name);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (rot is { } r) go.transform.localRotation = r;
        return MeshRenderer.AddPrimitive(go, kind, m);
    }

    /// <summary>The yard's sky with its fog, a warm late-afternoon sun and the camera (with the listener).</summary>
    public static Camera Sky(Vector3 cameraPosition, Vector3 lookAt, float fieldOfView = 60f)
    {
        RenderSettings.Current.SetSky(new Color(0.63f, 0.7f, 0.8f));
        RenderSettings.Current.fogStart = 18f;
        RenderSettings.Current.fogEnd = 70f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.Euler(42f, -38f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.9f, 0.74f);
        light.intensity = 1.1f;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = cameraPosition;
        // The position must be set before this call, since the viewing direction is worked out
        // from it.
        camGo.transform.LookAt(lookAt);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        camGo.AddComponent<AudioListener>();
        return cam;
    }

    /// <summary>The sky, a warm late-afternoon sun, the camera (with the listener) and the yard's props.</summary>
    public static Camera Yard(Vector3 cameraPosition, Vector3 lookAt, float fieldOfView = 60f)
    {
        var cam = Sky(cameraPosition, lookAt, fieldOfView);

        var yard = new GameObject("Yard").transform;
        var ground = Mat("Ground", new Color(0.42f, 0.44f, 0.38f), SurfaceTexture.Asphalt, 0.5f);
        var slabs = Mat("Slabs", new Color(0.6f, 0.58f, 0.54f), SurfaceTexture.Tiles, 1f);
        var crate = Mat("Crate", new Color(0.72f, 0.5f, 0.27f), SurfaceTexture.Planks, 1f);
        var wall = Mat("Wall", new Color(0.64f, 0.57f, 0.5f), SurfaceTexture.Noise, 0.8f);
        var container = Mat("Container", new Color(0.62f, 0.2f, 0.16f), SurfaceTexture.Stripes, 1.5f);
        var barrel = Mat("Barrel", new Color(0.82f, 0.12f, 0.1f));
        var band = Mat("Hazard", new Color(0.96f, 0.78f, 0.1f), SurfaceTexture.Stripes, 3f);
        var post = Mat("Post", new Color(0.28f, 0.28f, 0.3f));
        // Built directly because Mat has no parameter for unlit.
        var lamp = new Material("Lamp") { color = new Color(1f, 0.9f, 0.6f), unlit = true };

        Shape(yard, "Ground", PrimitiveType.Plane, Vector3.Zero, new Vector3(10, 1, 10), ground);
        Shape(yard, "Path", PrimitiveType.Box, new Vector3(0, 0.02f, 6), new Vector3(4, 0.04f, 34), slabs);
        // A box is centred on its position, so y is half the height for anything standing on the
        // ground: 1.2 high gives 0.6. CrateTop continues the sum: 1.2 for the crate below plus
        // half of 0.8 gives 1.6. Change a height and its y must follow.
        Shape(yard, "Crate", PrimitiveType.Box, new Vector3(-2.8f, 0.6f, 1.2f), new Vector3(1.2f, 1.2f, 1.2f), crate, MathX.Euler(0, 25, 0));
        Shape(yard, "CrateTop", PrimitiveType.Box, new Vector3(-2.7f, 1.6f, 1.3f), new Vector3(0.8f, 0.8f, 0.8f), crate, MathX.Euler(0, 55, 0));
        Shape(yard, "Crate2", PrimitiveType.Box, new Vector3(-4.4f, 0.5f, 2.4f), new Vector3(1f, 1f, 1f), crate, MathX.Euler(0, -15, 0));
        Shape(yard, "Wall", PrimitiveType.Box, new Vector3(0, 1.5f, 13), new Vector3(22, 3, 0.5f), wall);
        Shape(yard, "WallL", PrimitiveType.Box, new Vector3(-10, 1.5f, 6), new Vector3(0.5f, 3, 14), wall);
        Shape(yard, "Container", PrimitiveType.Box, new Vector3(6.8f, 1.3f, 7f), new Vector3(2.4f, 2.6f, 6f), container, MathX.Euler(0, -18, 0));
        // Cylinders extend their full y scale above and below the centre, so y equals the scale
        // here: 0.45 and 0.45 give a barrel from 0 to 0.9.
        Shape(yard, "Barrel", PrimitiveType.Cylinder, new Vector3(3.4f, 0.45f, -0.6f), new Vector3(0.6f, 0.45f, 0.6f), barrel);
        // Slightly wider than the barrel, 0.62 against 0.6, so the band shows outside its surface
        // instead of coinciding with it.
        Shape(yard, "Band", PrimitiveType.Cylinder, new Vector3(3.4f, 0.55f, -0.6f), new Vector3(0.62f, 0.06f, 0.62f), band);
        for (int i = 0; i < 4; i++)
        {
            // Posts stand 4 apart at x = -6, -2, 2 and 6, just in front of the back wall at z =
            // 13. Each post tops out at 3.2, and the lamp centred at 3.3 overlaps that end,
            // leaving no gap.
            float x = -6f + i * 4f;
            Shape(yard, "LampPost", PrimitiveType.Cylinder, new Vector3(x, 1.6f, 11.6f), new Vector3(0.14f, 1.6f, 0.14f), post);
            Shape(yard, "Lamp", PrimitiveType.Sphere, new Vector3(x, 3.3f, 11.6f), new Vector3(0.32f, 0.32f, 0.32f), lamp);
        }
        return cam;
    }

    /// <summary>A zombie-like figure of about 1.8 m: legs, torso, neck, head with glowing eyes and a dark mouth, arms reaching forward.</summary>
    public static GameObject Figure(Vector3 position, float yaw, Material shirt)
    {
        var root = new GameObject("Zombie");
        root.transform.position = position;
        root.transform.rotation = MathX.Euler(0, yaw, 0);
        var t = root.transform;
        var lean = MathX.Euler(8, 0, 0);
        Shape(t, "LegL", PrimitiveType.Box, new Vector3(-0.13f, 0.45f, 0), new Vector3(0.17f, 0.9f, 0.2f), Trousers);
        Shape(t, "LegR", PrimitiveType.Box, new Vector3(0.13f, 0.45f, 0.05f), new Vector3(0.17f, 0.9f, 0.2f), Trousers, MathX.Euler(-8, 0, 0));
        Shape(t, "Torso", PrimitiveType.Box, new Vector3(0, 1.2f, 0.03f), new Vector3(0.5f, 0.62f, 0.28f), shirt, lean);
        Shape(t, "Neck", PrimitiveType.Cylinder, new Vector3(0, 1.56f, 0.07f), new Vector3(0.12f, 0.06f, 0.12f), Skin);
        // The transform is kept because the face parts are placed in the head's own units: z = 0.5
        // is the box's front face, and an eye at x = 0.24 sits 0.24 × 0.26, about 0.06, off
        // centre. Resizing the head therefore resizes and moves the face too.
        var head = Shape(t, "Head", PrimitiveType.Box, new Vector3(0, 1.72f, 0.1f), new Vector3(0.26f, 0.28f, 0.26f), Skin, lean).transform;
        // the face is part of the head, so it turns with it
        Shape(head, "EyeL", PrimitiveType.Sphere, new Vector3(-0.24f, 0.1f, 0.5f), new Vector3(0.18f, 0.14f, 0.08f), Eyes);
        Shape(head, "EyeR", PrimitiveType.Sphere, new Vector3(0.24f, 0.1f, 0.5f), new Vector3(0.18f, 0.14f, 0.08f), Eyes);
        Shape(head, "Mouth", PrimitiveType.Box, new Vector3(0, -0.22f, 0.5f), new Vector3(0.5f, 0.08f, 0.06f), Mouth);
        var reach = MathX.Euler(-80, 0, 0);
        var armL = Shape(t, "ArmL", PrimitiveType.Capsule, new Vector3(-0.32f, 1.38f, 0.3f), new Vector3(0.12f, 0.3f, 0.12f), shirt, reach).transform;
        // Set a little lower and at a different angle from the left arm, so the pose is not
        // symmetrical.
        var armR = Shape(t, "ArmR", PrimitiveType.Capsule, new Vector3(0.32f, 1.36f, 0.3f), new Vector3(0.12f, 0.3f, 0.12f), shirt, MathX.Euler(-70, 0, 0)).transform;
        // The hand inherits the arm's uneven scale, so its own numbers counter it: 0.8 × 0.12,
        // 0.35 × 0.3 and 1.2 × 0.12 give roughly 0.10 by 0.11 by 0.14. The offset 1.1 × 0.3 puts
        // it 0.33 from the arm's middle, along the arm's length.
        Shape(armL, "HandL", PrimitiveType.Box, new Vector3(0, 1.1f, 0), new Vector3(0.8f, 0.35f, 1.2f), Skin);
        Shape(armR, "HandR", PrimitiveType.Box, new Vector3(0, 1.1f, 0), new Vector3(0.8f, 0.35f, 1.2f), Skin);
        return root;
    }
}
