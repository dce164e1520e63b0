namespace QEV.Common;

/// <summary>Handler of one received message.</summary>
public delegate void ProcessPackage(Message msg);
