-- Sounds loaded through the native player after start-up, by name and file at the same index. None yet.
___lua_preload_sounds___ = {}
___lua_stream_sounds___ = {}
