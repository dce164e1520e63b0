using Tolvo.Engine;

/// <summary>The UI-automation agent's component. This build opens no listener: the agent is a stand-in.</summary>
public sealed class UIAutomationAgent : Behaviour
{
}
