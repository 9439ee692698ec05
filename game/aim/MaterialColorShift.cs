using Engine;
using Engine.Rendering;
using Korvane;

/// <summary>
/// Blends one of a renderer's own material instances to a new colour over scaled time, raising its
/// "_GrayOutF" from 0 to 1 on the way; <see cref="Grayout"/> blends to the grey of the current colour.
/// A new shift on the same runner replaces the one running.
/// </summary>
public class MaterialColorShift
{
    private readonly int materialIndex;
    private readonly Renderer renderer;
    private readonly CoroutineRunner runner;

    /// <summary>Adds a new routine runner to <paramref name="runnerMono"/>'s object to host the shifts.</summary>
    public MaterialColorShift(Component runnerMono, int materialIndex, Renderer renderer)
        : this(runnerMono.SceneObject.AddComponent<CoroutineRunner>(), materialIndex, renderer)
    {
    }

    public MaterialColorShift(CoroutineRunner runner, int materialIndex, Renderer renderer)
    {
        this.runner = runner;
        this.materialIndex = materialIndex;
        this.renderer = renderer;
    }

    private Material Target => renderer.Materials[materialIndex];

    /// <summary>Blends to <paramref name="newColor"/> over <paramref name="time"/> seconds; <paramref name="grayout"/> is not consulted.</summary>
    public void Shift(Color newColor, float time, bool grayout)
    {
        var from = Target.Color;
        runner.StartManagedCoroutine(CommonCoroutine.LerpFactor(time, f =>
        {
            var material = Target;
            float k = Math.Clamp(f, 0f, 1f);
            material.Color = new Color(
                from.R + (newColor.R - from.R) * k,
                from.G + (newColor.G - from.G) * k,
                from.B + (newColor.B - from.B) * k,
                from.A + (newColor.A - from.A) * k);
            material.SetFloat(Material.GrayOutName, f);
        }), CoroutineRunner.InteruptBehaviour.Replace);
    }

    /// <summary>Blends to the grey of the current colour (HSV with no saturation: every channel the brightest one, alpha 1).</summary>
    public void Grayout(float time)
    {
        var c = Target.Color;
        float value = Math.Max(c.R, Math.Max(c.G, c.B));
        Shift(new Color(value, value, value, 1f), time, false);
    }
}
