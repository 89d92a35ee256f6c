namespace Game.Hotfix;

/// <summary>Which update-server deployment the build talks to.</summary>
public enum EServerType
{
    debug = 0,
    local = 1,
    awstest = 2,
    release = 3,
}

/// <summary>The package kind the build was made as.</summary>
public enum EBuildPlatform
{
    apk = 0,
    aab = 1,
    ipa = 2,
    exe = 3,
    app = 4,
}

/// <summary>The distribution channel; picks the loading screen's look and some message fields.</summary>
public enum EChannelType
{
    AllSDK = 0,
    ZORV = 1,
    Amazon = 2,
    China = 3,
    WeChatMiniGame = 4,
    FaceBookMiniGame = 5,
}
