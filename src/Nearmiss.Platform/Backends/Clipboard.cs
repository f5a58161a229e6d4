using System.Diagnostics.CodeAnalysis;

namespace Nearmiss.Platform.Backends;

/// <summary>
/// The system clipboard. The window host plugs in the real one; without a window, copying only
/// remembers the text so headless runs and tests behave the same.
/// </summary>
public static class Clipboard
{
    /// <summary>What a backend provides.</summary>
    public interface IClipboard
    {
        void SetText(string text);
        string GetText();
    }

    private sealed class Memory : IClipboard
    {
        private string _text = "";
        public void SetText(string text) => _text = text ?? "";
        public string GetText() => _text;
    }

    private static IClipboard _device = new Memory();

    [AllowNull]
    public static IClipboard Device
    {
        get => _device;
        set => _device = value ?? new Memory();
    }

    public static void SetText(string text)
    {
        try { _device.SetText(text ?? ""); }
        catch (Exception e) { Core.Log.Warning($"Copying to the clipboard failed: {e.Message}"); }
    }

    public static string GetText()
    {
        try { return _device.GetText() ?? ""; }
        catch (Exception e) { Core.Log.Warning($"Reading the clipboard failed: {e.Message}"); return ""; }
    }
}
