namespace Velbrano.Game.Core;

/// <summary>
/// The game's cross-scene static state lives on the classes that own it (the menu, the shop,
/// the level controller, the bike, the ad layer). This is the one place that puts all of it back
/// to its start values: at launch, and between tests. Each subsystem adds one line here.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every static of the game back to its start value.</summary>
    public static void Reset()
    {
        Ads.AdsSequence.ResetStatics();
        Ads.adAvailable.ResetStatics();
        Ads.Promo_Image.ins = null;
        Ads.Reader.xmlObj = null;
        Bike.BikeControl.crashed = false;
        Menu.mainmenu.freeMode = false;
        Menu.Purchase.nextVal = 0;
        Level.gameplay.playerIndex = 0;
        Level.Parking.secPosVal = 0;
        Action.SpawnPlayerC.onLoadGame = false;
        Action.GlobalConditionC.ResetStatics();
        Action.Singletons.Reset();
        Action.EventManagerSingleton.ResetHooks();
        Platform.Kit.AttackTrigger.mainCam = null;
        Platform.Kit.PlayerSave.Pending = null;
        Menu.GlobalValue.Reset();
        Level.gameplay.ins = null;
        Level.GameAntra.ins = null;
        Platform.Kit.EnemyAI.instance = null;
        Platform.Analytics.FbAnalytics.f_base = null;
    }
}
