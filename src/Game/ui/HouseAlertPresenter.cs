using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.NativeServices;

namespace NorvaneInteractive.Content;

/// <summary>
/// Native alerts in the game's own look: a <see cref="UiWindow"/> on the alerts' top layer, the button the
/// keyboard starts on the main one, a destructive one red. Paths: "NativeDialogs/Alert/Window/Title", ".../Message", ".../{button text}".
/// </summary>
public sealed class HouseAlertPresenter : IAlertPresenter
{
    public AlertView Present(Transform layer, NativeAlert alert, Action<int> press)
    {
        var lines = 1 + alert.Message.Count(c => c == '\n') + alert.Message.Length / 44;
        var height = Math.Clamp(250f + 32f * lines, 300f, 560f);
        var width = alert.Buttons.Count > 2 ? 760f : 640f;
        var window = UiFactory.Window(layer, "Alert", alert.Title, new Vector2(width, height));
        window.Message(alert.Message);
        for (int i = 0; i < alert.Buttons.Count; i++)
        {
            var index = i;
            var caption = alert.Buttons[i];
            window.AddButton(caption, caption, i == alert.Destructive ? Palette.ButtonExit : i == alert.Focused ? Palette.ButtonPlay : Palette.ButtonNeutral, () => press(index));
        }
        // One caption size and one width for every button of the alert: a long caption ("Copy to
        // clipboard") makes them all smaller and wider together.
        var longCaption = alert.Buttons.Any(b => b.Length > 10);
        foreach (var button in window.Buttons)
        {
            var label = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
            if (label != null && longCaption) label.FontSize = UiFactory.BodySize;
            var rect = button.RectTransform;
            if (longCaption) rect.SizeDelta = new Vector2(MathF.Max(rect.SizeDelta.X, 260f), rect.SizeDelta.Y);
        }
        Spread(window.Buttons, width);
        return new AlertView(window.Root, focused => FocusRing.Show(window.Buttons, focused));
    }

    static void Spread(IReadOnlyList<Button> buttons, float width)
    {
        float total = 0f, gap = 28f;
        foreach (var b in buttons) total += b.RectTransform.SizeDelta.X;
        total += gap * (buttons.Count - 1);
        var x = -total / 2f;
        foreach (var b in buttons)
        {
            var rect = b.RectTransform;
            var w = rect.SizeDelta.X;
            rect.AnchoredPosition = new Vector2(x + w / 2f, rect.AnchoredPosition.Y);
            x += w + gap;
        }
    }
}
