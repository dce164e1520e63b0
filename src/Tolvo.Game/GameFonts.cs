/*
 * Reads the font files from the packaged data and sets the default only once the CJK face exists,
 * so a false result leaves the previous default in place.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>Installs the packaged CJK font (with its Latin stand-in) as the default font of texts and labels.</summary>
public static class GameFonts
{
    public const string CjkFile = "fonts/DroidSansFallbackFull.ttf";
    public const string LatinFile = "fonts/DejaVuSans.ttf";

    public static bool Install()
    {
        var cjk = Path.Combine(Application.PackagedDataPath, CjkFile);
        if (!File.Exists(cjk))
        {
            Log.Error($"Default font missing: {cjk}");
            return false;
        }

        var font = new Font(Path.GetFileNameWithoutExtension(cjk), File.ReadAllBytes(cjk));
        if (font.Face is not { } face)
        {
            return false;
        }

        var latin = Path.Combine(Application.PackagedDataPath, LatinFile);
        // The Latin file is optional: without it the CJK font is installed alone and the result is
        // still true.
        if (File.Exists(latin))
        {
            face.AddFallback(File.ReadAllBytes(latin));
        }

        Text.DefaultFont = font;
        return true;
    }
}
