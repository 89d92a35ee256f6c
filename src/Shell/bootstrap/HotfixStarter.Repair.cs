namespace Game.Hotfix;

public partial class HotfixStarter
{
    /// <summary>Repairs the install and starts again.</summary>
    public void Repair()
    {
    }
}
