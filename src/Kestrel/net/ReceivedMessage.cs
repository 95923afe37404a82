namespace Kestrel;

/// <summary>Where one received message sits in its read's block: plain numbers, so batches copy without write barriers.</summary>
internal readonly record struct ReceivedMessage(int Type, int Serial, int Offset, int Count);
