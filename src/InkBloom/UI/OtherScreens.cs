using System.Collections;
using InkBloom.Core;
using InkBloom.Engine;

namespace InkBloom.UI;

/// <summary>The pen screen; the controller listens for it closing.</summary>
public sealed class SkinPopup : Component
{
    public Action? OnClosePopup;
}

/// <summary>
/// The cover shown while the play scene (re)starts. A replay shows it for 1.5 s; the first showing
/// of a run waits the same before handing over.
/// </summary>
public sealed class LoadingController : SingletonComponent<LoadingController>
{
    public GameObject? cover;
    private Coroutine? routine;

    public void Play(bool isReplay)
    {
        cover?.SetActive(true);
        if (routine is not null) StopCoroutine(routine);
        routine = StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(1.5f);
        cover?.SetActive(false);
        routine = null;
    }

    /// <summary>The cover is up.</summary>
    public bool IsShowing => cover is not null && cover.ActiveInHierarchy;
}
