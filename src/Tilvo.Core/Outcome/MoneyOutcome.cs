namespace Tilvo.Core;

/// <summary>What the reply of a request that moves money says about the money.</summary>
public enum MoneyOutcome
{
    /// <summary>The server answered that it was carried out.</summary>
    Done,
    /// <summary>The server answered, and its answer says it was not carried out.</summary>
    Refused,
    /// <summary>It failed before anything was written: the server never heard of it.</summary>
    NotSent,
    /// <summary>It left, but no complete, readable answer came back: the money may or may not have moved.</summary>
    Unknown,
}

/// <summary>Reads the reply of a transfer, a swap or a payment as a <see cref="MoneyOutcome"/>.</summary>
public static class MoneyReply
{
    /// <summary>
    /// A dropped or cut connection, a time limit, an HTTP error (whose body is never read) and a body that is not
    /// a status reply are all <see cref="MoneyOutcome.Unknown"/> once the request has left; only a readable
    /// status reply tells <see cref="MoneyOutcome.Done"/> from <see cref="MoneyOutcome.Refused"/>.
    /// </summary>
    public static MoneyOutcome Judge(ServerReply reply, out ResponsePay? status, out string? problem)
    {
        status = null;
        problem = null;
        if (reply.IsFailure)
        {
            problem = reply.Error;
            return reply.RequestLeft ? MoneyOutcome.Unknown : MoneyOutcome.NotSent;
        }
        try
        {
            status = reply.Decode<ResponsePay>();
        }
        catch (UnreadableReplyException e)
        {
            problem = e.Message;
            return MoneyOutcome.Unknown;
        }
        return status.IsSuccess ? MoneyOutcome.Done : MoneyOutcome.Refused;
    }
}
