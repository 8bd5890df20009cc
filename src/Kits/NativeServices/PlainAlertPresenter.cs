/*
 * Builds the object tree for one alert and returns its root together with a callback that redraws
 * the focus outline. NativeDialogs calls Present when an alert's turn comes and uses that callback
 * as the focus moves. Clicks travel back through press as button indices, so the button array has
 * to keep the order of alert.Buttons.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

/// <summary>
/// The kit's own alert look: a shade over the window, a rounded window with the title, the message
/// and a row of buttons. Paths: "Alert/Window/Title", "Alert/Window/Message", "Alert/Window/{button text}".
/// </summary>
public sealed class PlainAlertPresenter : IAlertPresenter
{
    public AlertView Present(Transform layer, NativeAlert alert, Action<int> press)
    {
        var shade = PlainUi.Box(layer, "Alert", new Color(0.03f, 0.02f, 0.08f, 0.6f));
        var window = PlainUi.Box(shade.Transform, "Window", PlainUi.Window, 22f);
        window.Shadow = true;
        window.RectTransform.At(new Vector2(0.5f), Vector2.Zero, new Vector2(640, 360), new Vector2(0.5f));
        var title = PlainUi.Label(window.Transform, "Title", alert.Title, 36f, TextAlign.MiddleCenter, Color.White);
        title.Bold = true;
        title.RectTransform.Band(0f, 24, 52, 24);
        var message = PlainUi.Label(window.Transform, "Message", alert.Message, 24f, TextAlign.MiddleCenter, Color.White);
        message.WordWrap = true;
        message.RectTransform.Stretch(new Vector2(36, 90), new Vector2(-36, -110));

        var buttons = new Button[alert.Buttons.Count];
        // Shares 600 of the window's 640 units among the buttons with gaps of 24, capped at 200
        // each: two get 200, three get (600 - 48) / 3 = 184 and sit at x = -208, 0 and 208.
        var width = MathF.Min(200f, (600f - 24f * (buttons.Length - 1)) / buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Each listener needs its own copy: a captured i would equal buttons.Length once the
            // loop ends, and PressIndex would reject the click.
            var index = i;
            var button = PlainUi.Button(window.Transform, alert.Buttons[i], alert.Buttons[i], PlainUi.ButtonColor(alert, i), new Vector2(width, 64));
            var x = (i - (buttons.Length - 1) / 2f) * (width + 24f);
            button.RectTransform.At(new Vector2(0.5f, 1f), new Vector2(x, -32), new Vector2(width, 64), new Vector2(0.5f, 1f));
            button.OnClick.AddListener(() => press(index));
            buttons[i] = button;
        }
        return new AlertView(shade.GameObject, focused => FocusRing.Show(buttons, focused));
    }
}

/// <summary>Marks the keyboard's button with an outline in the accent colour.</summary>
public static class FocusRing
{
    public static void Show(IReadOnlyList<Button> buttons, int focused)
    {
        // Repaints all the buttons, so the previous ring disappears without anyone remembering
        // where it was.
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].TargetGraphic is not Image face) continue;
            face.OutlineColor = i == focused ? PlainUi.Accent : new Color(1f, 1f, 1f, 0.55f);
            face.OutlineWidth = i == focused ? 6f : 3f;
        }
    }
}
