
™
netdemo.protonetdemo"X
Hello
text (	Rtext%
client_version (RclientVersion
wants (	Rwants"„
Welcome
text (	Rtext%
client_version (RclientVersion
granted (	Rgranted$
server_time_ms (RserverTimeMsBªGameServer.Protocolbproto3