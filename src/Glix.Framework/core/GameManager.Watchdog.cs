namespace Com.Tarsk.Framework.Manager;

public partial class GameManager
{
    // The watchdog's answers (the repair prompt) come with the logo panel and watchdog; until then the
    // check only stands armed.
    public partial void TestLaunchSuccess()
    {
    }
}
