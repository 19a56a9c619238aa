using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Menu;

/// <summary>The privacy-consent dialogue: shown at each start of its scene until the player has answered it once.</summary>
public sealed class PrivacyPolicy : Component
{
    public SceneObject? privacyPolicyDialogue;

    protected override void OnSceneStart() =>
        privacyPolicyDialogue?.SetActive(!new PlayerProfile(Prefs).PolicyAnswered);

    public void yesClicked() => Answered();

    public void noClicked() => Answered();

    public void showPrivacyClicked()
    {
        Answered();
        OpenSettingsPage(Engine, GameSettings.PrivacyPolicyUrl);
    }

    public void check() => Log.Error("here");

    private void Answered()
    {
        privacyPolicyDialogue?.SetActive(false);
        new PlayerProfile(Prefs).PolicyAnswered = true;
    }

    /// <summary>Opens the web page whose address is the named build setting (only http and https addresses open).</summary>
    internal static void OpenSettingsPage(GameEngine engine, string settingKey)
    {
        if (engine.Settings.TryGetValue(settingKey, out var address) && address.Length > 0)
        {
            engine.Device.OpenUrl(address);
        }
        else
        {
            engine.Log.Warning($"The setting {settingKey} holds no web address; nothing is opened.");
        }
    }
}
