using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>Text in the world that always faces the camera (floating damage numbers, labels).</summary>
public sealed class WorldText : Behaviour
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in metres.</summary>
    public float size = 0.4f;
    public float alpha = 1f;
    public bool bold = true;

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.texts, this);
    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.texts, this);
}
