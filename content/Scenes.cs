/*
 * Gathers scene registration in one call: three scenes are paired here with their name and build
 * method, while the rest are left to the register methods of the classes that own them.
 */
using LinhaViva.Platform;

namespace LinhaViva.Content;

/// <summary>Registers every scene the game can load by name.</summary>
public static class Scenes
{
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        engine.Scenes.Register(Driving.DrivingScene.TestSceneName, Driving.DrivingScene.BuildTestGround);
        engine.Scenes.Register(Driving.EconomySetup.TestSceneName, Driving.EconomySetup.BuildTestGroundScene);
        Maps.ContentScenes.RegisterAll(engine);
        Driving.CanvasScene.Register(engine);
        Menu.SplashScene.Register(engine);
        Menu.MenuScene.Register(engine);
        Menu.AccountScene.Register(engine);
    }
}
