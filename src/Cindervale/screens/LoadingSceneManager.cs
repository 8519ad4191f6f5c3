using System.Collections;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Quorvane;

namespace Cindervale.screens;

/// <summary>
/// The loading screen: it waits for the consent flow, builds the main scene with its director
/// held back while the progress bar fills, then lets the director start and leaves.
/// </summary>
public sealed class LoadingSceneManager : Component
{
    /// <summary>The bar; its fill amount runs from 0 to 1.</summary>
    public Image progressBar = null!;
    public SceneObject root = null!;
    public SceneObject? BGDark, BGWhite;
    /// <summary>Seconds the bar takes to fill.</summary>
    public float loadingTime = 2f;

    /// <summary>Builds the main scene with its director inactive and returns the director's object.</summary>
    public Func<SceneObject> loadMainScene = null!;

    /// <summary>What waits for the consent to be settled before the main scene is built (the pieces that read it); none when it was settled before.</summary>
    public Action? afterConsent;

    /// <summary>The main scene has taken over (the loading screen is gone).</summary>
    public bool isDone { get; private set; }

    protected override void Start() => QVConsent.Begin(() =>
    {
        var settled = afterConsent;
        afterConsent = null;
        settled?.Invoke();
        StartRoutine(CoLoad());
    });

    IEnumerator CoLoad()
    {
        // a routine started in Start resumes in the same frame: the second wait lets the loading
        // screen's first frame be drawn before the main scene is built, which it does not show
        yield return null;
        yield return null;
        var director = loadMainScene();
        bool filled = false;
        progressBar.FillTo(1f, loadingTime).SetEase(Ease.Linear).OnComplete(() => filled = true);
        while (!filled) yield return null;
        Log.Info("LoadingSceneManager - loaded; the main scene takes over");
        director.SetActive(true);
        isDone = true;
        world.Destroy(root);
    }
}
