/*
 * Tracks the current and previous scene ids and loads scenes in a coroutine that clears
 * isChangeScene when the load is done.
 */
using System.Collections;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Switches scenes by id; lives across scene changes.</summary>
public sealed class MySceneManager : Singleton<MySceneManager>
{
    public EScene oldScene = EScene.SPLASH;
    public EScene currentScene = EScene.SPLASH;
    public bool isChangeScene;

    public override void Init() { }

    public void ChangeScene(EScene scene)
    {
        oldScene = currentScene;
        currentScene = scene;
        isChangeScene = true;
        StartCoroutine(LoadSceneRoutine(scene.SceneName()));
    }

    public void BackScene()
    {
        // From SPLASH to A to B, a first call loads A and leaves B as oldScene, so a second
        // returns to B; equal ids fall back to SPLASH.
        if (oldScene == currentScene) oldScene = EScene.SPLASH;
        ChangeScene(oldScene);
    }

    public void ReloadScene() => StartCoroutine(LoadSceneRoutine(currentScene.SceneName()));

    private IEnumerator LoadSceneRoutine(string sceneName)
    {
        var load = gameObject.World!.LoadScene(sceneName);
        while (!(load.isDone && load.progress >= 1f)) yield return WaitForFixedUpdate.Instance;
        isChangeScene = false;
    }
}
