/// <summary>A timer callback: a non-zero result keeps the timer running.</summary>
public delegate int ReturnIntAction();
