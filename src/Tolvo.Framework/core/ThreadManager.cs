/// <summary>A manager type kept for the scripts' bindings; it has no effect.</summary>
public partial class ThreadManager : Singleton<ThreadManager>
{
}
