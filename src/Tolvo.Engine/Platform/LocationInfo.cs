namespace Tolvo.Engine;

/// <summary>One location fix: degrees of latitude and longitude, metres of altitude and accuracy.</summary>
public readonly record struct LocationInfo(float Latitude, float Longitude, float Altitude = 0f, float HorizontalAccuracy = 0f);
