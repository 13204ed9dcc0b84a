/*
 * Sorts each read by outcome; only Text frames carry bytes onward.
 */
namespace Vonta.Server.Rooms;

public enum IncomingFrameKind
{
    Text,
    Binary,
    Closed,
}
