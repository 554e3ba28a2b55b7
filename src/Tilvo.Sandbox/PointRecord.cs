namespace Tilvo.Sandbox;

/// <summary>One reward point record: the points of one batch and, once paid out, the WZEQ they became.</summary>
public sealed record PointRecord(int Id, string Uid, string AmountPoint, string AmountZeq, int Batch, int Done, DateTimeOffset Created, DateTimeOffset Updated);
