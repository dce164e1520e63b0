using Tolvo.Engine;

/// <summary>The language preference: settled on the first frame, stored under "languagesavedata".</summary>
public partial class LocalizationManager : Singleton<LocalizationManager>
{
    public const string locallantag = "languagesavedata";

    /// <summary>The current language as the engine's system-language number; -1 until settled.</summary>
    public static int privateLanguage = -1;

    /// <summary>The current language; a new value is stored as a preference, an equal one changes nothing.</summary>
    public static int LocalLanguage
    {
        get => privateLanguage;
        set
        {
            if (value == privateLanguage)
            {
                return;
            }

            DataTool.SetInt(locallantag, value);
            privateLanguage = value;
        }
    }

    /// <summary>The device language, with Chinese read as Chinese simplified and unknown as English.</summary>
    public static int GetSystemLanguage() => Application.SystemLanguage switch
    {
        SystemLanguage.Chinese => (int)SystemLanguage.ChineseSimplified,
        SystemLanguage.Unknown => (int)SystemLanguage.English,
        var other => (int)other,
    };

    protected override void Start()
    {
        privateLanguage = DataTool.GetInt(locallantag, -1);
        LocalLanguage = privateLanguage == -1 ? GetSystemLanguage() : privateLanguage;
    }
}
