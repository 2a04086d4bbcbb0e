Start.
-> tun ->
Back.
-> tun -> tun2 ->
Back again.
-> END
=== tun ===
In tunnel.
->->
=== tun2 ===
In tunnel two.
->->
