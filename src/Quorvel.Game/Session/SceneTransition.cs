using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tweens;
using Quorvel.Engine.UI;

namespace Quorvel;

/// <summary>
/// Loads level scenes behind a fade: the fade image covers the screen (and catches every press),
/// the old level's objects are switched off when it is to go, the new scene loads on top of the
/// others, the callback gets it with its root objects, the fade lifts, the new scene becomes the
/// active one and, when asked, the old one is unloaded. Every form starts the same routine.
/// </summary>
public class SceneTransition : Component
{
    private const float _FadeDuration = 0.5f;

#pragma warning disable CS0649 // set by the level data
    [Required("the full-screen image that covers the screen while scenes change")] private Image? _fadeImage;
#pragma warning restore CS0649
    [NonSerialized] private Routine? _loading;

    /// <summary>True while a loading routine runs, from its fade-out to the old scene's unloading.</summary>
    public bool IsLoading => _loading is { IsRunning: true };

    /// <summary>The image that covers the screen while scenes change.</summary>
    public Image? FadeImage => _fadeImage;

    public void Load(SceneReference scene, bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded) =>
        LoadAsync(scene.Path, unloadCurrent, onLoaded);

    public IWaitHandle LoadAsync(SceneReference scene, bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded) =>
        LoadAsync(scene.Path, unloadCurrent, onLoaded);

    public void Load(string path, bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded) =>
        LoadAsync(path, unloadCurrent, onLoaded);

    /// <summary>Starts loading the scene at <paramref name="path"/>; the handle's wait is over when the whole routine has ended.</summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> is empty.</exception>
    public IWaitHandle LoadAsync(string path, bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var routine = StartRoutine(Loading(path, unloadCurrent, onLoaded));
        _loading = routine;
        return routine;
    }

    public void ReloadCurrent(bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded) =>
        LoadAsync(World.Scenes.ActiveScene.Path, unloadCurrent, onLoaded);

    public IWaitHandle ReloadCurrentAsync(bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded) =>
        LoadAsync(World.Scenes.ActiveScene.Path, unloadCurrent, onLoaded);

    private IEnumerator Loading(string path, bool unloadCurrent, Action<Scene, SceneObject[]>? onLoaded)
    {
        var fade = _fadeImage ?? throw new InvalidOperationException($"{this} has no _fadeImage to cover the screen with.");
        fade.RaycastTarget = true;
        fade.Maskable = true;
        yield return fade.FadeTo(1f, _FadeDuration, World.Tweens).SetEase(Ease.OutQuad);

        var camera = Camera.FindMain(World);
        if (camera != null) camera.SceneObject.SetActive(false);
        var oldScene = World.Scenes.ActiveScene;
        if (unloadCurrent)
        {
            var own = SceneObject;
            foreach (var root in oldScene.GetRootObjects())
                if (!ReferenceEquals(root, own)) root.SetActive(false);
        }

        yield return null;

        var load = World.Scenes.LoadAdditive(path);
        while (load.Scene is not { IsLoaded: true })
        {
            // The engine has reported why; the screen stays covered rather than showing a half-changed game.
            if (load.Error != null) throw new InvalidOperationException($"The scene '{path}' could not be loaded: {load.Error.Message}", load.Error);
            yield return null;
        }
        var scene = load.Scene;

        onLoaded?.Invoke(scene, scene.GetRootObjects());

        yield return fade.FadeTo(0f, _FadeDuration, World.Tweens).SetEase(Ease.InQuad);

        fade.RaycastTarget = false;
        fade.Maskable = false;
        World.Scenes.SetActiveScene(scene);

        if (unloadCurrent) yield return World.Scenes.Unload(oldScene);
    }
}
