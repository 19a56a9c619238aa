/*
 * Pauses the level for a run of tutorial pages, once per stored profile. At scene start a set flag
 * switches the owner off; otherwise a delayed sequence stops time and shows page 0. Each call to
 * next then moves on until the texts run out, which restores time and switches the owner off.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;

namespace Rollway.Game.Menu;

/// <summary>The in-level tutorial: a few pages shown once, with the game paused while they are up.</summary>
public sealed class TutorialHandler : Component
{
    public List<string> textToShow = [];
    public List<SceneObject> objectsToShow = [];
    public int index;
    public Label? textField;

    protected override void OnSceneStart()
    {
        if (new PlayerProfile(Prefs).TutorialShown)
        {
            Time.TimeScale = 1f;
            Owner.SetActive(false);
            return;
        }

        StartSequence(nameof(showTutoDElay));
    }

    public IEnumerator<Wait> showTutoDElay()
    {
        yield return Wait.For(1.5f);
        // Stored as the first page appears, not at the end, so leaving midway still counts as
        // shown.
        new PlayerProfile(Prefs).TutorialShown = true;
        Time.TimeScale = 0f;
        HideAll();
        if (textField != null && textToShow.Count > 0)
        {
            textField.Text = textToShow[0];
        }

        if (objectsToShow.Count > 0)
        {
            objectsToShow[0]?.SetActive(true);
        }
    }

    /// <summary>The panel's next button.</summary>
    public void next()
    {
        HideAll();
        index++;
        // The texts set the page count: with three, the third press makes index 3 and ends the
        // tutorial, even if more objects are listed.
        if (index < textToShow.Count)
        {
            if (textField != null)
            {
                textField.Text = textToShow[index];
            }

            if (index < objectsToShow.Count)
            {
                objectsToShow[index]?.SetActive(true);
            }
        }
        else
        {
            new PlayerProfile(Prefs).TutorialShown = true;
            Time.TimeScale = 1f;
            Owner.SetActive(false);
        }
    }

    private void HideAll()
    {
        foreach (var o in objectsToShow)
        {
            o?.SetActive(false);
        }
    }
}
