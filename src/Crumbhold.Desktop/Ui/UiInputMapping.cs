using System.Text;
using Crumbhold.Desktop.InputSources;
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Desktop.Ui;

/// <summary>Feeds the UI layer the frame's typed characters and editing keys (the pointer and the
/// wheel reach it through the engine's input, mapped to canvas units by the canvas scaler).</summary>
public static class UiInputMapping
{
    private static readonly StringBuilder s_Typed = new();

    public static void Feed(IInputSource source)
    {
        s_Typed.Clear();
        for (int cp = source.NextTypedChar(); cp > 0; cp = source.NextTypedChar())
            if (cp >= 32) s_Typed.Append(char.ConvertFromUtf32(cp));
        // no new string on frames without typing
        string typed = s_Typed.Length == 0 ? "" : s_Typed.ToString();
        bool backspace = source.IsKeyPressed(KeyboardKey.Backspace) || source.IsKeyPressedRepeat(KeyboardKey.Backspace);
        bool submit = source.IsKeyPressed(KeyboardKey.Enter) || source.IsKeyPressed(KeyboardKey.KpEnter);
        UiInput.Feed(typed, backspace, submit);
    }
}
