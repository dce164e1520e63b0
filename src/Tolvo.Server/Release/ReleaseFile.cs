namespace Tolvo.Server.Release;

/// <summary>One bundle of a release: its name, the file it is stored under, the MD5 and size of that file.</summary>
public sealed record ReleaseFile(string Name, string FileName, string Md5, long Size, bool Lua, string Path);
