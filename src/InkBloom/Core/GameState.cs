using System.Runtime.CompilerServices;
using InkBloom.Engine;
using InkBloom.Scenes;

namespace InkBloom.Core;

/// <summary>
/// Every piece of game-wide state in one list, put back as a fresh app start finds it. It runs on
/// the engine's reset, so a new headless host, or one disposed, leaves nothing of an earlier run
/// or test behind. New process-wide state belongs here.
/// </summary>
public static class GameState
{
    [ModuleInitializer]
    internal static void Hook() => EngineRuntime.Resetting += Reset;

    public static void Reset()
    {
        // The record and the switches first: services below read them as they reset.
        PlayScene.Forget();
        Level.Script.ForgetListeners();
        App.GameBoot.ForgetBot();
    }
}
