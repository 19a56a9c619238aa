/*
 * Redraws the showroom card when the menu's selected bus changes. Each frame compares the menu's
 * current vehicle with the index last drawn and returns early if they match, so the catalogue
 * scans and string building run once per selection. The bars are relative: each figure is divided
 * by the highest in the catalogue, so the leading bus fills its bar.
 */
using System.Globalization;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;

namespace Rollway.Game.Menu;

/// <summary>The showroom's card about the bus on show: its name, a line about it and its figures.</summary>
public sealed class ShowroomInfo : Component
{
    public MainMenuManager? Menu;
    public Label? NameLabel;
    public Label? TaglineLabel;
    public Label? IndexLabel;
    public SceneObject? OldBadge;
    public Image? SpeedBar;
    public Image? EngineBar;
    public Image? WeightBar;
    public Label? SpeedValue;
    public Label? EngineValue;
    public Label? WeightValue;

    /// <summary>
    /// Index last drawn; -1 matches no bus, so resetting it on enable forces a redraw.
    /// </summary>
    private int _shown = -1;

    protected override void OnEnabled() => _shown = -1;

    protected override void OnFrame()
    {
        // An invalid index leaves the previous bus on the card and _shown unchanged.
        if (Menu == null || Menu.currentVehicle == _shown || !BusCatalog.IsValidIndex(Menu.currentVehicle))
        {
            return;
        }

        _shown = Menu.currentVehicle;
        var bus = BusCatalog.Get(_shown);
        var fastest = BusCatalog.Buses.Max(b => b.TopSpeedKmh);
        var strongest = BusCatalog.Buses.Max(b => b.MaxEngineRpm);
        var heaviest = BusCatalog.Buses.Max(b => b.MassKg);
        Set(NameLabel, bus.Name.ToUpperInvariant());
        Set(TaglineLabel, bus.Tagline);
        Set(IndexLabel, $"BUS {_shown + 1} / {BusCatalog.Count}");
        OldBadge?.SetActive(bus.IsOld);
        Fill(SpeedBar, bus.TopSpeedKmh / fastest);
        Fill(EngineBar, bus.MaxEngineRpm / strongest);
        Fill(WeightBar, bus.MassKg / heaviest);
        Set(SpeedValue, bus.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h");
        Set(EngineValue, bus.MaxEngineRpm.ToString("0", CultureInfo.InvariantCulture) + " rpm");
        Set(WeightValue, (bus.MassKg / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " t");
    }

    private static void Set(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static void Fill(Image? bar, float amount)
    {
        if (bar != null)
        {
            // The floor keeps a sliver visible: 0.02 of the best still draws as 0.05.
            bar.FillAmount = Math.Clamp(amount, 0.05f, 1f);
        }
    }
}
