using System.Collections;
using System.Reflection;
using GameShell.Engine.Bundles;
using GameShell.Engine.Objects;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public partial class HotfixStarter
{
    /// <summary>The type of the main game assembly, looked up by this exact name, that receives the hand-off.</summary>
    public const string HAND_OFF_TYPE = "SceneHandler";

    /// <summary>The public static field of <see cref="HAND_OFF_TYPE"/> that receives the opened start-scene bundle.</summary>
    public const string HAND_OFF_FIELD = "FirstSceneBundle";

    /// <summary>
    /// Native builds: opens the start-scene bundle of the set in force (the downloaded one when the hot-update
    /// manifest has another version of it, else the packaged one), hands it to the game code, and loads the start
    /// scene one frame later. A downloaded one that is not the version named ends the start as damaged.
    /// </summary>
    private IEnumerator ChangeScene()
    {
        LogUtil.Log("HotfixStarter,ChangeScene!!!");
        LimitBundleSize();
        var (path, problem) = StartScenePath();
        LogUtil.Log("HotfixStarter,ChangeScene,sceneAb from:" + path);
        if (problem is not null)
        {
            Fail("HotfixStarter,ChangeScene,the start-scene bundle does not open: the downloaded " + _firstSceneABName
                + " is not the version the hot-update manifest names," + problem, EStartFailureKind.Damaged);
            yield break;
        }
        AssetBundle sceneAb;
        try
        {
            sceneAb = Host.Bundles.LoadFromFile(path);
        }
        catch (BundleLoadException e)
        {
            Fail("HotfixStarter,ChangeScene,the start-scene bundle does not open: " + e.Message, EStartFailureKind.Damaged);
            yield break;
        }
        LogUtil.Log("HotfixStarter,ChangeScene,load sceneAb!");
        yield return EnterFirstScene(sceneAb, nameof(ChangeScene));
    }

    /// <summary>
    /// The start-scene bundle's file in the set the code came from (<see cref="ECopyRule.CheckedOrDamaged"/>), with the
    /// problem of a downloaded file that is not the version named: the packaged one instead would mix two sets.
    /// </summary>
    private (string Path, string? Problem) StartScenePath()
    {
        var copy = Content.Locate(_firstSceneABName, ECopyRule.CheckedOrDamaged);
        return (copy.Path, copy.Problem);
    }

    /// <summary>
    /// Web builds: the start-scene bundle under its digest-carrying name, read from the downloads when the hot-update
    /// manifest has another version of it, else fetched from the packaged folder; handed over, and the scene loaded one
    /// frame later.
    /// </summary>
    private IEnumerator ChangeScene_MINIGAME()
    {
        LogUtil.Log("HotfixStarter,ChangeScene_MINIGAME!");
        LimitBundleSize();
        var hotEntry = _hotfixABConfig?.BundleInfoList.FirstOrDefault(entry => entry.bundleName == _firstSceneABName);
        if (hotEntry is not null)
            LogUtil.LogFormat("HotfixStarter,ChangeScene_MINIGAME.Find startScene in hotfix,item:{0}", hotEntry);
        var localEntry = _resourceABConfig!.BundleInfoList.FirstOrDefault(entry => entry.bundleName == _firstSceneABName);
        if (localEntry is not null)
            LogUtil.LogFormat("HotfixStarter,ChangeScene_MINIGAME.Find startScene in local,item:{0}", localEntry);

        // Digest-carrying names, read as they are: another digest is another file.
        var copy = Content.Locate(_firstSceneABName, ECopyRule.Installed);
        var isStartSceneAb_hotfix = copy.Installed;
        if (hotEntry is null)
            LogUtil.Log("HotfixStarter,ChangeScene_MINIGAME,没有热更的startScene,加载本地startScene");
        else if (!isStartSceneAb_hotfix)
            LogUtil.Log("HotfixStarter,ChangeScene_MINIGAME,有热更的startScene,资源信息未变化,加载本地startScene");
        else
            LogUtil.Log("HotfixStarter,ChangeScene_MINIGAME,有热更的startScene,资源信息有变化,加载热更startScene");
        if (copy.Entry is null)
        {
            Fail("HotfixStarter,ChangeScene_MINIGAME,neither manifest lists " + _firstSceneABName, EStartFailureKind.NotInstalled);
            yield break;
        }

        var sceneLoadPath = PathTool.GetWWWPathPrefix() + copy.Path;
        LogUtil.LogFormat("HotfixStarter,ChangeScene_MINIGAME,sceneLoadPath:{0},isStartSceneAb_hotfix:{1}", sceneLoadPath, isStartSceneAb_hotfix);
        AssetBundle sceneAb;
        if (isStartSceneAb_hotfix)
        {
            try
            {
                sceneAb = Host.Bundles.LoadFromMemory(
                    FileHelper.ReadBytesFromFile(sceneLoadPath, false) ?? throw new BundleLoadException($"Cannot open bundle {sceneLoadPath}: the file does not exist"),
                    sceneLoadPath);
            }
            catch (BundleLoadException e)
            {
                Fail("HotfixStarter,ChangeScene_MINIGAME,the start-scene bundle does not open: " + e.Message, EStartFailureKind.Damaged);
                yield break;
            }
        }
        else
        {
            using var request = Host.Bundles.Request(sceneLoadPath);
            yield return request.UntilDone();
            if (request.Bundle is not { } fetched)
            {
                Fail("HotfixStarter,ChangeScene_MINIGAME error,load start scene failed.errMsg:" + request.Result + ".sceneLoadPath:" + sceneLoadPath
                    + (request.Error is { } error ? ",error:" + error : ""), EStartFailureKind.Damaged);
                yield break;
            }
            sceneAb = fetched;
            LogUtil.Log("HotfixStarter,ChangeScene_MINIGAME Success,load start scene success.");
        }
        yield return EnterFirstScene(sceneAb, nameof(ChangeScene_MINIGAME));
    }

    /// <summary>The build setting's cap on what a bundle may unpack to, for the start-scene bundle and every one after it.</summary>
    private void LimitBundleSize()
    {
        var fallback = new ShellSettings().BundleMaxUncompressedBytes;
        var limit = ShellSettings.Current?.BundleMaxUncompressedBytes ?? fallback;
        if (limit <= 0)
        {
            LogUtil.LogError("HotfixStarter,ChangeScene,BundleMaxUncompressedBytes is not 1 or more:" + limit + ",used:" + fallback);
            limit = fallback;
        }
        Host.Bundles.MaxUncompressedBytes = limit;
    }

    /// <summary>
    /// The end of both variants: the bundle into the game's hand-off field, one frame, then the start scene and the
    /// loading screen's camera. A missing field or scene ends the start, and so does a component of the scene whose
    /// creation or first-frame step throws: the game would run on half-built.
    /// </summary>
    private IEnumerator EnterFirstScene(AssetBundle sceneAb, string routine)
    {
        _trial?.Started();
        if (HandOver(sceneAb) is { } problem)
        {
            sceneAb.Unload();
            Fail($"HotfixStarter,{routine},{problem}");
            yield break;
        }
        hotfixDll = null;
        LogUtil.Log($"HotfixStarter,{routine},SceneHandler SetValue!");
        yield return null;
        (ObjectComponent Component, Exception Error)? firstFailure = null;
        void OnStepFailed(ObjectComponent component, Exception error) => firstFailure ??= (component, error);
        Host.World.StepFailed += OnStepFailed;
        try
        {
            if (!Host.Scenes.Load(_firstSceneName))
            {
                Fail($"HotfixStarter,{routine},no open bundle has the scene {_firstSceneName}", EStartFailureKind.Damaged);
                yield break;
            }
            LogUtil.Log($"HotfixStarter,{routine},SetCamera!");
            HotfixStaterUI.inst?.SetCamera();
            LogUtil.Log($"HotfixStarter,{routine} Complete!");
            // This routine resumes after the first-frame steps of the frame that follows the load.
            yield return null;
        }
        finally
        {
            Host.World.StepFailed -= OnStepFailed;
        }
        if (firstFailure is var (failed, error))
            Fail($"HotfixStarter,{routine},the first scene {_firstSceneName} failed in its first frame: {failed.GetType().FullName} threw {error.GetType().FullName}: {error.Message}");
        else
            WatchTrial();
    }

    /// <summary>Sets the game's hand-off field to the bundle; why it cannot be set, or null once it is.</summary>
    private static string? HandOver(AssetBundle sceneAb)
    {
        try
        {
            var field = hotfixDll!.GetType(HAND_OFF_TYPE)?.GetField(HAND_OFF_FIELD, BindingFlags.Public | BindingFlags.Static);
            if (field is null || field.IsInitOnly || !field.FieldType.IsAssignableFrom(typeof(AssetBundle)))
                return $"the main game assembly has no public static field {HAND_OFF_TYPE}.{HAND_OFF_FIELD} that takes the start-scene bundle";
            field.SetValue(null, sceneAb);
            return null;
        }
        // Game code that needs an assembly the install lacks, or whose type initialiser throws.
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or TypeInitializationException)
        {
            return $"the hand-off field {HAND_OFF_TYPE}.{HAND_OFF_FIELD} of the main game assembly does not load: {e.Message}";
        }
    }
}
