// Entry point of the reference game server; the host is assembled in ServerHost.
return 0;
