using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Ui;
using Rollway.Game.Scenes;

namespace Rollway.Game.Foundation;

/// <summary>
/// Runs a level scene whose levels are not in the game yet: it keeps the level-start contract (indicator
/// off, clock and listener volume back to 1, the chosen level read) and offers the way back to the menu.
/// </summary>
public sealed class PlaceholderLevelManager : Component
{
    public int currentLevel;
    public Label? LevelLabel;
    public string ModeName = "";

    protected override void OnSceneStart()
    {
        Device.ActivityIndicator.Stop();
        Time.TimeScale = 1f;
        Audio.ListenerVolume = 1f;
        currentLevel = new PlayerProfile(Prefs).CurrentLevel;
        if (LevelLabel != null)
        {
            LevelLabel.Text = $"{ModeName} - LEVEL {currentLevel + 1}";
        }
    }

    protected override void OnFrame()
    {
        if (Input.WasPressed(Key.Escape) || Input.WasPressed(GamepadButton.East))
        {
            LoadScene(GameScenes.Menu);
        }
    }

    public void LoadScene(string SceneName) => Scenes.Load(SceneName);
}
