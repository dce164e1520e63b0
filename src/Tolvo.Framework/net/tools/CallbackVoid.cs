namespace QEV.Tools;

/// <summary>Callback without arguments.</summary>
public delegate void CallbackVoid();
