using Game.Hotfix;
using Startup.Bench;

// Process start to the first scene's first frame of the test game, headless, with each step's share.
//   dotnet run -c Release --project bench/Startup.Bench   update on, against an up-to-date DevServer of the release type
//   dotnet run -c Editor --project bench/Startup.Bench    resource update off (the editor's build flags)
if (args is [EditorStart.ChildFlag, var dataFolder])
    return EditorStart.RunChild(dataFolder);

var work = Directory.CreateTempSubdirectory("gameshell-startbench-").FullName;
try
{
    if (Util.IsEditor)
        await EditorStart.MeasureAsync(work);
    else
        await UpdateStart.MeasureAsync(work);
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}
