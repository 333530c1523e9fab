using System.Runtime.CompilerServices;
using InkBloom.Ads;
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;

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
        UserData.Reset();
        OptionSettings.Reset();
        Haptics.Reset();
        StatExtension.Reset();
        GameServices.Reset();
        RemoteConfigControl.Reset();
        GameManager.Reset();
        Tracker.Reset();
        TrackerController.ResetRegistration();
        TrackerController.Service = new MemoryAnalyticsService();
        Attribution.Service = new MemoryAttributionService();
        AdsUtility.Reset();
        AudioMaster.Reset();
        SoundLibrary.Reset();
        OneShotUIAudioHandler.Reset();
        ColorAid.Reset();
        ColorAidSymbols.Reset();
        Platform.StoreLinks.Reset();
    }
}
