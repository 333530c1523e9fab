using System.Collections;
using InkBloom.Ads;
using InkBloom.App;
using InkBloom.Engine;

namespace InkBloom.Scenes.Samples;

/// <summary>
/// The game with its ads, where the loading cover would hand over to the app-open ad as soon as one
/// is loaded (the hidden --sample-scene option "appopen", for looking at the ad over the play screen).
/// </summary>
public static class AdsSample
{
    public static bool Build()
    {
        GameBoot.Start(new GameOptions { Profile = Application.PersistentDataPath }, openLog: false);
        if (!AdPlatform.IsInstalled)
        {
            Log.Error("Ads are switched off in the ad settings; there is no app-open ad to show.");
            return false;
        }
        var go = new GameObject("App-open Hand-over");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<HandOver>();
        return true;
    }

    private sealed class HandOver : Component
    {
        protected override void Start() => StartCoroutine(Run());

        private static IEnumerator Run()
        {
            while (!AdsManagerAdmob.IsInstanceExisting || AdsManagerAdmob.Instance.appOpenAd is null) yield return null;
            // The play screen is in place under the ad.
            yield return new WaitForSecondsRealtime(1.5f);
            AdsUtility.ShowAppOpenAd(null, AdsManagerAdmob.FirstPlayPlacement);
        }
    }
}
