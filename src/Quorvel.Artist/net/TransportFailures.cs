/*
 * Sorts the exception that ended an HTTP transfer into a TransportFailure and picks a text for the
 * log; WebRequest.RunHttpAsync stores both before it finishes the request. The tests run from the
 * most telling evidence to the vaguest, and the first match decides, so their order is part of the
 * result. Causes are searched for along the InnerException chain, because HttpClient wraps them.
 * No state is kept between calls.
 */
using System.Net.Sockets;
using System.Security.Authentication;

namespace Quorvel;

/// <summary>Tells from the exception that ended a transfer why it got no answer, and the reason worth logging.</summary>
internal static class TransportFailures
{
    /// <summary>The kind of failure behind <paramref name="exception"/>.</summary>
    public static TransportFailure Of(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // Tested before the socket errors, so a failed handshake stays SecureConnection even when
        // a SocketException lies deeper in the chain.
        if (Find<AuthenticationException>(exception) is not null)
        {
            return TransportFailure.SecureConnection;
        }

        if (Find<SocketException>(exception) is { } socket)
        {
            // A code not listed is settled by the outermost exception: ConnectionError means no
            // connection was made, anything else counts as a break.
            return socket.SocketErrorCode switch
            {
                SocketError.TimedOut => TransportFailure.ConnectTimedOut,
                SocketError.ConnectionRefused or SocketError.HostNotFound or SocketError.HostUnreachable or SocketError.NetworkUnreachable
                    or SocketError.NetworkDown or SocketError.TryAgain or SocketError.NoData or SocketError.AddressNotAvailable => TransportFailure.NoConnection,
                SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected => TransportFailure.ConnectionDropped,
                _ => exception is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } ? TransportFailure.NoConnection : TransportFailure.ConnectionDropped,
            };
        }

        if (exception is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.ProxyTunnelError => TransportFailure.NoConnection,
                HttpRequestError.SecureConnectionError => TransportFailure.SecureConnection,
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => TransportFailure.ConnectionDropped,
                _ => TransportFailure.Other,
            };
        }

        // A connect time-out can arrive as a cancellation wrapping a TimeoutException, without any
        // socket error.
        if (Find<TimeoutException>(exception) is not null)
        {
            return TransportFailure.ConnectTimedOut;
        }

        // An answer body that ends early surfaces as an IOException, hence a dropped connection.
        return exception is IOException ? TransportFailure.ConnectionDropped : TransportFailure.Other;
    }

    /// <summary>
    /// The innermost message that says why, for the log: for a failed secure connection the certificate's
    /// problem (untrusted chain, name mismatch) or the handshake's, otherwise the transport's own words.
    /// </summary>
    public static string Reason(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var reason = exception.Message;
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            // Blank messages are skipped, so "A" around "B" around "" gives "B".
            if (!string.IsNullOrWhiteSpace(inner.Message))
            {
                reason = inner.Message;
            }
        }

        return reason;
    }

    /// <summary>
    /// Returns the outermost match, the exception itself included, or null.
    /// </summary>
    private static T? Find<T>(Exception exception)
        where T : Exception
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }

        return null;
    }
}
