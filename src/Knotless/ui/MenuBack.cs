using Knotless.Engine;

/// <summary>
/// Going back one step, for Escape and the gamepad's B button: the controls page closes, else the stats page, else the
/// settings, else the shop, else the level map; in a level a lifted handle is put down, else the level is left for the main menu. False when there is
/// nothing to go back from (the title screen or the main menu): the window then quits on Escape.
/// </summary>
public static class MenuBack
{
    public static bool Back(UIManager ui)
    {
        var scene = ui.Scene;
        if (scene.FindComponent<ControlsPage>() is { IsOpen: true } controls)
        {
            controls.Close();
            return true;
        }
        if (scene.FindComponent<StatsPage>() is { IsOpen: true } stats)
        {
            stats.Close();
            return true;
        }
        if (ui.settings is { ActiveSelf: true } settings)
        {
            settings.SetActive(false);
            return true;
        }
        if (scene.FindComponent<ThemeShopScreen>() is { IsOpen: true } shop)
        {
            shop.Close();
            return true;
        }
        if (scene.FindComponent<LevelMap>() is { IsOpen: true } map)
        {
            map.Close();
            return true;
        }
        bool inMenu = ui.mainMenu is { ActiveInHierarchy: true } || ui.startScreen is { ActiveInHierarchy: true };
        if (inMenu || ui.mainMenu is null) return false;
        if (ui.gameScreen is { ActiveInHierarchy: true } && ui.GetComponent<ControlManager>() is { } control && control.CancelSelection()) return true;
        ui.BackToMainMenu();
        return true;
    }
}
