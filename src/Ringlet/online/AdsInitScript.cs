using Ringlet.Platform;

namespace Ringlet;

/// <summary>Starts the rewarded-ad service when the scene is created, and asks for the first ad once it is ready.</summary>
public sealed class AdsInitScript : Behaviour, IAdsInitializationListener
{
    /// <summary>Our identifiers at the ad service; an operator setting of the same purpose replaces each.</summary>
    private const string BuiltInAndroidGameId = "4817263";
    private const string BuiltInIosGameId = "4817262";

    public string AndroidGameId = "";
    public string IosGameId = "";
    public bool TestMode = true;

    /// <summary>The object that carries the ad manager in this copy of the scene.</summary>
    public SceneObject AdsManager = null!;

    protected override void Awake()
    {
        AndroidGameId = Setting("androidGameId", BuiltInAndroidGameId);
        IosGameId = Setting("iosGameId", BuiltInIosGameId);
        InitializeAds();
    }

    private void InitializeAds()
    {
        string gameId = Device.IsIOS ? IosGameId : AndroidGameId;
        if (string.IsNullOrEmpty(gameId))
        {
            // A configuration fault: say so and leave the service alone; the rest of the game runs on.
            Log.Error("There is no Game Id currently set. Please ensure that Services are linked to a valid project and that Ads have been enabled in Project Settings.");
            return;
        }
        Log.Debug("Initialize ads");
        Ads.Initialize(gameId, TestMode, this);
    }

    public void OnInitializationComplete()
    {
        Log.Debug("Lumora Ads initialization complete.");
        // After a reload the scene's own ad manager is the copy that removed itself; the kept one
        // is the one the game-over buttons use, so it is the one that loads.
        var manager = Scene.GetInstance<AdsManagerScript>() ?? AdsManager?.Get<AdsManagerScript>();
        if (manager != null && !manager.IsDestroyed) manager.LoadAd();
    }

    public void OnInitializationFailed(AdsInitializationError error, string message)
    {
        Log.Debug("Lumora Ads Initialization Failed: " + error + " - " + message);
    }

    private string Setting(string name, string builtIn) =>
        Scene.Services.Settings.TryGetValue(name, out var value) ? value : builtIn;

    /// <summary>The test-mode flag from the operator setting "adsTestMode": "true" or "false", true when unset or unreadable.</summary>
    public static bool TestModeSetting(IReadOnlyDictionary<string, string> settings) =>
        !settings.TryGetValue("adsTestMode", out var text) || !bool.TryParse(text?.Trim(), out bool value) || value;
}
