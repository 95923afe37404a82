-- The host's own first scripts: they run only when no game is packed over the host's package.
HostOnly = true
