/*
 * Takes ready-made lines of text at two severities, debug and error.
 */
namespace Ringlet.Platform;

public interface ILog
{
    void Debug(string line);
    void Error(string line);
}
