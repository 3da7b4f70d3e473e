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

    /// <summary>The typed characters come from the source; <paramref name="backspace"/> and <paramref name="submit"/>
    /// are the host's pressed-this-frame of those keys (a held backspace repeats through the source).</summary>
    public static void Feed(IInputSource source, bool backspace, bool submit)
    {
        s_Typed.Clear();
        for (int cp = source.NextTypedChar(); cp > 0; cp = source.NextTypedChar())
            if (cp >= 32) s_Typed.Append(char.ConvertFromUtf32(cp));
        // no new string on frames without typing
        string typed = s_Typed.Length == 0 ? "" : s_Typed.ToString();
        UiInput.Feed(typed, backspace || source.IsKeyPressedRepeat(KeyboardKey.Backspace), submit);
    }
}
