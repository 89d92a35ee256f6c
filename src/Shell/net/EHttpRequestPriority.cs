namespace Game.Hotfix;

/// <summary>Carried with a message and printed; it never changes the order of the queue.</summary>
public enum EHttpRequestPriority
{
    Router = 0,
    Login = 1,
    Normal = 2,
    UpdateArchieve = 3,
}
