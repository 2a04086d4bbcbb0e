VAR v = 3
An empty tag follows #
Two tags no space #a#b
Escaped \# hash in text # tag with \# hash
Tag with logic # value {v > 2: big|small}
Tag with sequence # seq {&one|two}
{v > 1: Conditional line # cond_tag}
Unicode tag # café ✓
* Choice [with tag] #c1 # c2
  Chosen.
- -> END
