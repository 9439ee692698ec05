using Engine.UI;

namespace Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>The UI's elements that show: not fully faded, not masked away, and a label only with text.</summary>
    private void AddUI(UISystem? uiSystem)
    {
        if (uiSystem is null) return;
        var commands = uiSystem.DrawCommands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Color.A <= 0.002f || c.Clip.Width <= 0f || c.Clip.Height <= 0f) continue;
            if (c.Kind == UIDrawKind.Text && string.IsNullOrEmpty(c.Text)) continue;
            // A faint navy shadow a twentieth of the font size below the text; its alpha in whole 1/255
            // steps (rounded down from the text's own), as an 8-bit screen shows it.
            int alpha8 = Math.Clamp((int)(c.Color.A * 255f + 0.5f), 0, 255);
            var shadow = new Color(10f / 255f, 16f / 255f, 40f / 255f, (int)(alpha8 * 0.35f) / 255f);
            ui.Add(new UIDraw(c, shadow, MathF.Max(1f, c.FontSize * 0.05f)));
        }
    }
}
