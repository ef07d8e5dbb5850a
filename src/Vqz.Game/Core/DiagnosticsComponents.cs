using System.Globalization;
using System.Text;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game.Core;

/// <summary>Echoes every log message with its stack trace, for the whole run.</summary>
public sealed class ExceptionLogger : Component
{
    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        LogMessages.Received += OnMessage;
    }

    protected override void OnDestroy() => LogMessages.Received -= OnMessage;

    private static void OnMessage(LogMessage message)
    {
        Log.Info("CONDITION: " + message.Condition);
        Log.Info("STACKTRACE: " + message.StackTrace);
    }
}

/// <summary>A development control that shows the platform's crash reports.</summary>
public sealed class DisplayLastCrash : Component
{
    private const string Separator = "****************************************";

    public TextLabel? textTimeMesh;
    public TextLabel? textDescrMesh;

    public void UpdatedTextWithLastCrash()
    {
        var reports = Device.CrashReports.Reports;
        if (reports.Count == 0)
        {
            if (textTimeMesh is not null)
                textTimeMesh.Text = "";
            if (textDescrMesh is not null)
                textDescrMesh.Text = "No crashes";
            return;
        }
        var text = new StringBuilder();
        foreach (var report in reports)
        {
            text.AppendLine(Separator);
            text.AppendLine(report.Time.ToString("D", CultureInfo.InvariantCulture));
            text.AppendLine(report.Text);
            text.AppendLine(Separator);
        }
        SocialSystem.DisplayTOUPP("CRASHES", text.ToString(), "cancel", "ok", "close");
    }
}

/// <summary>A development control that asks for the consent again; it removes itself from the running game.</summary>
public sealed class DebugReset : Component
{
    protected override void Awake() => SceneObject.Destroy(SceneObject);

    public void OnPressed()
    {
        Preferences.SetInt(GDPRController.AgreementAcceptedKey, 0);
        SceneManager.LoadScene(BootScenes.ConsentScene);
    }
}

/// <summary>Marks an object that exists only while content is edited; it removes itself from the running game.</summary>
public sealed class DebugEditorOnly : Component
{
    protected override void Awake() => SceneObject.Destroy(SceneObject);
}

/// <summary>A development tool that checks which application link schemes of a list are installed.</summary>
public sealed class SchemeStart : Component
{
    public const string SchemeListPath = "schemeList";

    public List<string> installed = [];
    public List<string> notInstalled = [];

    public void BeginTest()
    {
        if (Resources.Load<TextAsset>(SchemeListPath) is { } list)
        {
            foreach (var line in list.Text.Split(['\r', '\n']))
            {
                if (line.Length > 0 && line != " ")
                    testURL(line + "://");
            }
        }
        foreach (var scheme in installed)
            Log.Info(scheme + " installed");
        foreach (var scheme in notInstalled)
            Log.Info(scheme + " not installed");
    }

    public void openApp(string url) => Application.OpenUrl(url);

    /// <summary>Schemes cannot be probed on this platform; the lists stay as they are.</summary>
    public void testURL(string url)
    {
    }

    public bool IsAppInstalled(string bundleID) => CheckURLExists.AndroidAppInstalled(bundleID);

    public void getPackage(string tf) => Log.Info("Has package " + tf);
}

/// <summary>An object's own identifier, generated once when it has none.</summary>
public sealed class GUID : Component
{
    public string guid = "";

    public string ID
    {
        get => guid;
        set => guid = value;
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(guid))
            GenerateNewGUID();
    }

    public void GenerateNewGUID() => guid = Guid.NewGuid().ToString("D");
}
