using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

/// <summary>
/// The kit's own alert look, in the engine's house style: a shade over the window, a rounded window
/// with the title, the message and a row of buttons. Paths: "Alert/Window/Title", "Alert/Window/Message",
/// "Alert/Window/Buttons/{button text}".
/// </summary>
public sealed class PlainAlertPresenter : IAlertPresenter
{
    public AlertView Present(Transform layer, NativeAlert alert, Action<int> press)
    {
        var shade = UiBuilder.CreateImage(layer, "Alert", new Color(0.02f, 0.02f, 0.06f, 0.55f));
        shade.RectTransform.Stretch();
        var height = 230f + 30f * MathF.Min(4, alert.Message.Length / 40);
        var window = UiBuilder.CreatePanel(shade.Transform, "Window", new Vector2(620, height));
        var title = UiBuilder.CreateText(window.Transform, "Title", alert.Title, UiStyle.HeadingSize * 0.8f, TextAlign.MiddleCenter);
        title.Bold = true;
        title.RectTransform.Band(0f, 20, 48, 24);
        var message = UiBuilder.CreateText(window.Transform, "Message", alert.Message, UiStyle.BodySize, TextAlign.MiddleCenter);
        message.WordWrap = true;
        message.RectTransform.Stretch(new Vector2(28, 74), new Vector2(-28, -96));

        var row = UiBuilder.CreateRect(window.Transform, "Buttons");
        row.Band(1f, -22, 60, 24);
        var buttons = new Button[alert.Buttons.Count];
        var width = MathF.Min(240f, (572f - 16f * (buttons.Length - 1)) / buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var index = i;
            var x = (i - (buttons.Length - 1) / 2f) * (width + 16f);
            var button = UiBuilder.CreateButton(row.Transform, alert.Buttons[i], alert.Buttons[i], new Vector2(width, 60),
                i == buttons.Length - 1 && buttons.Length > 1 ? UiStyle.SecondaryButtonColor : UiStyle.ButtonColor);
            button.RectTransform.At(new Vector2(0.5f), new Vector2(x, 0), new Vector2(width, 60), new Vector2(0.5f));
            button.OnClick.AddListener(() => press(index));
            buttons[i] = button;
        }
        return new AlertView(shade.GameObject, focused =>
        {
            for (int i = 0; i < buttons.Length; i++)
                if (buttons[i].TargetGraphic is Image face)
                    face.OutlineColor = i == focused ? UiStyle.AccentColor : null;
        });
    }
}
