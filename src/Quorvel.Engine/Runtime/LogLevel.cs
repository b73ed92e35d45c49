/*
 * Severities in ascending numeric order, so a default value is Info (0).
 */
namespace Quorvel.Engine;

public enum LogLevel { Info, Warning, Error }
