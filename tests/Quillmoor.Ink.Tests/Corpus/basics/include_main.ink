INCLUDE include/extra.ink
VAR local_flag = true
Main file first.
-> extra_knot
