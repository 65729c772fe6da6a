namespace network.protobuf;

/// <summary>The only message ids whose bodies the client itself writes or reads; every other id belongs to the scripts.</summary>
public enum ProtoID
{
    cs_heartbeat_rep = 10103,
    sc_heartbeat_rsp = 10104,
}
