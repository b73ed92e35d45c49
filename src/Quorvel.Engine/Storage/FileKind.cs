namespace Quorvel.Engine.Storage;

/// <summary>What a path names on disk, told apart without opening it (opening a FIFO blocks).</summary>
public enum FileKind { Missing, Regular, Directory, Other }
