using System.Collections;
using System.Reflection;
using GameShell.Engine.CodeLoading;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public partial class HotfixStarter
{
    /// <summary>Seconds a packaged code file may take to read.</summary>
    private const double PACKAGED_READ_TIMEOUT = 60;

    private readonly List<LoadedCodeFile> _loadedCodeFiles = [];
    private readonly LoadedGameCode _gameCode = new();

    /// <summary>The code files read at this start, in manifest order, and whether each came from the downloads.</summary>
    public IReadOnlyList<LoadedCodeFile> LoadedCodeFiles => _loadedCodeFiles;

    /// <summary>True for the two game assemblies' file names.</summary>
    private static bool IsHotfixDll(string dllName) =>
        dllName is PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS or PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS;

    /// <summary>
    /// Reads every ".bytes" file of the built-in manifest, from the downloads when the hot-update manifest has another
    /// version of it (and the file there matches that entry's digest), else from the packaged folder, one after the
    /// other. Metadata images are handed over as they come; the second and then the main game assembly are loaded last.
    /// </summary>
    private IEnumerator InitHotfixDll(Action? onComplete)
    {
        if (!_isHotCodeEnable)
        {
            hotfixDll = Host.Code.FindAssembly(PathTool.HOT_FIX_DLL_NAME);
            LogUtil.Log("HotfixStarter,InitHotfixDll,Use local dll!");
            yield break;
        }
        byte[]? mainImage = null;
        byte[]? secondImage = null;
        _loadedCodeFiles.Clear();
        void Route(string bundleName, byte[] bytes)
        {
            if (bundleName == PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS)
                mainImage = bytes;
            else if (bundleName == PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS)
                secondImage = bytes;
            else
                LoadAssembly(bundleName, bytes);
        }

        foreach (var entry in _resourceABConfig!.BundleInfoList)
        {
            if (entry.bundleName is not { } name || !name.EndsWith(".bytes", StringComparison.Ordinal))
                continue;
            var copy = Content.Locate(name, ECopyRule.CheckedOrPackaged);
            if (copy.Changed is { } hotEntry)
            {
                LogUtil.Log("HotfixStarter,InitHotfixDll,Load PersistentPath Dll");
                if (CheckedDownload(hotEntry, copy) is { } downloaded)
                {
                    _loadedCodeFiles.Add(new LoadedCodeFile(name, Downloaded: true));
                    Route(name, downloaded);
                    continue;
                }
            }
            LogUtil.Log("HotfixStarter,InitHotfixDll,Load PackagedPath Dll:" + name);
            yield return LoadPackagedPathAssembly(entry, bytes =>
            {
                _loadedCodeFiles.Add(new LoadedCodeFile(name, Downloaded: false));
                Route(name, bytes);
            });
        }

        if (LoadGameAssembly(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, secondImage) is null)
            yield break;
        if ((hotfixDll = LoadGameAssembly(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, mainImage)) is null)
            yield break;
        LogUtil.Log("HotfixStarter,InitHotfixDll,hotfixdll load complete");
        onComplete?.Invoke();
    }

    /// <summary>
    /// The downloaded file of a hot-update entry, or null (with an error line) when it is missing, its digest is not
    /// the entry's, or it holds another assembly than its name says: scrambling is no integrity check, so downloaded
    /// code runs only when it is the file the manifest names, and the assembly named for it.
    /// </summary>
    private static byte[]? CheckedDownload(SingleBundleInfo hotEntry, BundleCopy copy)
    {
        LoadPersistentPathAssembly(hotEntry);
        if (copy.Problem is { } problem)
        {
            LogUtil.LogError("HotfixStarter,InitHotfixDll,downloaded " + hotEntry.bundleName + " " + problem + ",the packaged file is used!");
            return null;
        }
        var bytes = copy.Bytes!;
        var expected = ExpectedAssemblyName(hotEntry.bundleName!);
        var held = HeldAssemblyName(hotEntry.bundleName!, bytes);
        if (held == expected)
            return bytes;
        LogUtil.LogError("HotfixStarter,InitHotfixDll,downloaded " + hotEntry.bundleName + (held is null ? " is not a code image" : " holds the assembly " + held)
            + ",not " + expected + ",the packaged file is used!");
        return null;
    }

    /// <summary>The simple name of the assembly a code file must hold: its file name without ".dll.bytes".</summary>
    private static string ExpectedAssemblyName(string dllName)
    {
        var name = dllName.EndsWith(".bytes", StringComparison.Ordinal) ? dllName[..^".bytes".Length] : dllName;
        return name.EndsWith(".dll", StringComparison.Ordinal) ? name[..^".dll".Length] : name;
    }

    /// <summary>The assembly a code file's image holds, or null; a game assembly is read descrambled and left as it was.</summary>
    private static string? HeldAssemblyName(string dllName, byte[] bytes)
    {
        if (!IsHotfixDll(dllName))
            return CodeLoader.AssemblyNameOf(bytes);
        // In place both ways: the scrambling is its own inverse, and the image stays as the loader expects it.
        Util.Encry(bytes, 0);
        try
        {
            return CodeLoader.AssemblyNameOf(bytes);
        }
        finally
        {
            Util.Encry(bytes, 0);
        }
    }

    /// <summary>One of the two game assemblies, loaded; null when it cannot be (the start has then ended).</summary>
    private Assembly? LoadGameAssembly(string dllName, byte[]? image)
    {
        if (image is null)
        {
            // Not listed at all: no game in this install; listed but unread: a damaged one.
            var listed = _resourceABConfig!.BundleInfoList.Any(entry => entry.bundleName == dllName);
            Fail("HotfixStarter,InitHotfixDll,no image of " + dllName + " could be read", listed ? EStartFailureKind.Damaged : EStartFailureKind.NotInstalled);
            return null;
        }
        try
        {
            return LoadAssembly(dllName, image);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or FileLoadException)
        {
            // Code of an earlier start of this process stays: other code of the same name needs a new process.
            Fail("HotfixStarter,InitHotfixDll," + dllName + " does not load as a code assembly (a wrong scramble key or a damaged file?),error:" + e.Message,
                _gameCode.Has(ExpectedAssemblyName(dllName)) ? EStartFailureKind.RestartNeeded : EStartFailureKind.Damaged);
            return null;
        }
    }

    /// <summary>
    /// Loads one code file's image, which must hold the assembly its name says: a game assembly is descrambled in place
    /// and loaded (errors reach the caller); any other file is a metadata image for the code loader, whose refusal is
    /// logged and skipped. Null for metadata images.
    /// </summary>
    private Assembly? LoadAssembly(string dllName, byte[] bytes)
    {
        if (IsHotfixDll(dllName))
        {
            LogUtil.Log("HotfixStarter,LoadAssembly,加载热更程序集.dllName:" + dllName);
            return _gameCode.Load(Host.Code, Util.Encry(bytes, 0), ExpectedAssemblyName(dllName));
        }
        LogUtil.Log("HotfixStarter,LoadAssembly,加载AOT程序集.dllName:" + dllName);
        var err = Host.Code.LoadMetadataImage(bytes, ExpectedAssemblyName(dllName));
        if (err != MetadataImageResult.Ok)
            LogUtil.LogError("HotfixStarter,InitHotfixDll,加载AOT程序集失败.Error to load meta " + err);
        else
            LogUtil.Log("HotfixStarter,LoadAssembly,加载AOT程序集成功.dllName:" + dllName);
        return null;
    }

    /// <summary>Reads one code file from the packaged folder through a web request and passes its bytes on; a failed read passes nothing.</summary>
    private IEnumerator LoadPackagedPathAssembly(SingleBundleInfo info, Action<byte[]> onComplete)
    {
        var fileName = InstalledContent.FileNameOf(info);
        var loadPath = PathTool.GetWWWPathPrefix() + Content.PackagedPath(fileName);
        LogUtil.Log("HotfixStarter,LoadPackagedPathAssembly,loadPath:" + loadPath);
        using var request = ShellContext.Current.Transfers.Get(loadPath);
        request.TimeoutSeconds = PACKAGED_READ_TIMEOUT;
        request.MaxBodyBytes = Array.MaxLength;
        request.Send();
        yield return request.UntilDone();
        if (request.Result == WebResultKind.Success)
        {
            if (LogUtil.CanShowLog())
                LogUtil.Log("HotfixStarter,LoadPackagedPathAssembly,fileName:" + fileName + ",loadPath:" + loadPath);
            onComplete(request.Body!);
        }
        else if (LogUtil.CanShowLog())
        {
            LogUtil.LogError(string.Format("HotfixStarter,LoadPackagedPathAssembly error,result:{0},error:{1}", request.Result, request.Error));
        }
    }

    /// <summary>Logs where a downloaded code file is read from; the installed content reads and checks it (<see cref="ECopyRule.CheckedOrPackaged"/>).</summary>
    private static void LoadPersistentPathAssembly(SingleBundleInfo info) =>
        LogUtil.Log("HotfixStarter,LoadPersistentPathAssembly,loadPath:" + Content.InstalledPath(InstalledContent.FileNameOf(info)));
}

/// <summary>A code file the start-up read: its name in the manifest, and whether it came from the downloads.</summary>
public sealed record LoadedCodeFile(string FileName, bool Downloaded);
